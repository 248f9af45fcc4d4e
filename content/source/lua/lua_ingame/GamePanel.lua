-- The player's own panel, built by the script on the game's UI camera: the hero's hit-point bar (from the hero's
-- data, shortened by every hit the hero takes), one button per skill key (a click uses the skill as its number key
-- does, a long press names it, a dark cover shows its cooldown), and a chat box that lists the other players' lines
-- with the speaker as a link. The UI camera's canvas also holds the layer the name plates go into. The buttons hang
-- from the bottom left, so that they stand on the same pixels whatever the window's size.
local Helper = Kelvarn.KvLuaHelper
local Wrapper = Kelvarn.KvLuaWrapper
local Routine = Kelvarn.KvLuaRoutine
local Event = Kelvarn.KvEventType
local E = Kelvarn.Engine
local UI = E.UI
local config = require "GameConfig"
local thumb = (require "GameRoles").thumb

local cfg = config.panel
local M = {}
local panel
local hp, hpMax = 0, 0
local bar, hpLabel, tip
local buttons = {}
local chatLines = {}
local chatContent
local tipUntil = 0

local function log(text)
    Helper.LogInfo("[Panel] " .. text)
end

local function color(c)
    return E.Color(c[1], c[2], c[3], c[4] or 1)
end

-- A rectangle hung from a corner of its parent: corner x, y in 0..1, offset from it and size in pixels.
local function element(name, parent, cx, cy, x, y, w, h)
    local go = E.GameObject(name)
    go.Transform:SetParent(parent.Transform, false)
    local rect = E.RectTransform.Of(go)
    rect.AnchorMin = E.Vector2(cx, cy)
    rect.AnchorMax = E.Vector2(cx, cy)
    rect.Pivot = E.Vector2(cx, cy)
    rect.SizeDelta = E.Vector2(w, h)
    rect.AnchoredPosition = E.Vector2(x, y)
    return go, rect
end

local function stretch(name, parent)
    local go = E.GameObject(name)
    go.Transform:SetParent(parent.Transform, false)
    local rect = E.RectTransform.Of(go)
    rect:StretchToParent()
    return go, rect
end

local function image(go, c)
    local img = go:AddComponent(UI.Image)
    img.Color = color(c)
    return img
end

local function label(go, text, size, c, outlined)
    local t = go:AddComponent(UI.Text)
    t.Content = text
    t.FontSize = size
    t.Alignment = "MiddleCenter"
    t.Color = color(c)
    t.RaycastTarget = false
    if outlined then
        -- Drawn with an outline so it reads over the bright fill.
        local outline = go:AddComponent(Kelvarn.UI.ShaderOutline)
        outline.effectColor = E.Color(0, 0, 0, 1)
        outline.outlineSize = cfg.outline
    end
    return t
end

-- Screen pixels (from the bottom left) of a rectangle hung from a corner, for the run's log.
local function onScreen(cx, cy, x, y, w, h)
    local sw, sh = E.Screen.Width, E.Screen.Height
    local x0 = cx * sw + x - cx * w
    local y0 = cy * sh + y - cy * h
    return string.format("%d,%d,%d,%d", math.floor(x0), math.floor(y0), math.floor(x0 + w), math.floor(y0 + h))
end

-- The UI camera's canvas and the name plates' layer under it, made once for the game.
local function canvasRoot()
    local root = E.GameObject.Find("UICamera")
    if root == nil then
        return nil
    end
    if root:GetComponent(E.Canvas) == nil then
        root:AddComponent(E.Canvas)
    end
    local parent = root
    for _, name in ipairs({ "ModelLayer", "ScreenSpriteWindow", "TitleSprite" }) do
        local child = parent.Transform:Find(name)
        parent = child and child.GameObject or stretch(name, parent)
    end
    return root
end

local function showHp()
    bar.MaxValue = math.max(hpMax, 1)
    bar.Value = hp
    hpLabel.Content = string.format("HP %d / %d", math.floor(hp + 0.5), math.floor(hpMax + 0.5))
end

local function buildBar(parent)
    local b = cfg.bar
    local frame = element("HpFrame", parent, 0, 1, b.x, -b.y, b.width, b.height)
    image(frame, cfg.frameColor)
    local track = element("HpTrack", frame, 0, 1, b.inset, -b.inset, b.width - 2 * b.inset, b.trackHeight)
    image(track, b.trackColor)
    local fill, fillRect = stretch("HpFill", track)
    image(fill, b.fillColor)
    bar = track:AddComponent(UI.Slider)
    bar.Interactable = false
    bar.FillRect = fillRect
    local text = element("HpText", frame, 0, 0, 0, 0, b.width, b.height - b.trackHeight - b.inset)
    hpLabel = label(text, "HP", b.fontSize, cfg.textColor, true)
    log("hp bar at " .. onScreen(0, 1, b.x + b.inset, -b.y - b.inset, b.width - 2 * b.inset, b.trackHeight))
end

local function buildButtons(parent)
    local s = cfg.skills
    for i, skill in ipairs(s.list) do
        local x = s.margin + (i - 1) * (s.size + s.gap)
        local go = element("Skill" .. i, parent, 0, 0, x, s.margin, s.size, s.size)
        image(go, skill.color)
        local button = go:AddComponent(UI.Button)
        button.Transition = "None"
        local name = element("Name", go, 0, 1, 0, 0, s.size, s.size / 2)
        label(name, i .. " " .. skill.name, s.fontSize, cfg.textColor, true)
        local cover, coverRect = element("Cooldown", go, 0, 0, 0, 0, s.size, s.size)
        local coverImage = image(cover, s.coverColor)
        coverImage.RaycastTarget = false
        coverRect.AnchorMax = E.Vector2(1, 0)
        coverRect.SizeDelta = E.Vector2(0, 0)
        local cdText = label(element("Seconds", go, 0, 0, 0, 0, s.size, s.size / 2), "", s.fontSize, cfg.textColor, true)
        local entry = { id = skill.id, cover = coverRect, text = cdText, longest = 0 }
        buttons[i] = entry
        button.OnClick:AddListener(function()
            local used = Wrapper.UseHeroSkill(skill.id)
            log(string.format("skill button %d: skill %d used %s", i, skill.id, tostring(used)))
        end)
        -- A long press names the skill instead of using it.
        local trigger = Kelvarn.UIEventTrigger.Get(go)
        trigger.durationThreshold = s.longPress
        trigger.onLongPress:AddListener(function()
            tip.Content = skill.name .. ": skill " .. skill.id
            tipUntil = E.Time.UnscaledTime + s.tipSeconds
            log(string.format("long press on skill button %d (%s)", i, skill.name))
        end)
        log(string.format("skill button %d (%d) at %s", i, skill.id, onScreen(0, 0, x, s.margin, s.size, s.size)))
    end
    local t = cfg.skills
    tip = label(element("SkillTip", parent, 0, 0, t.margin, t.margin + t.size + t.gap, 3 * t.size, t.fontSize + 8), "", t.fontSize,
        cfg.textColor, true)
end

local function buildChat(parent)
    local c = cfg.chat
    local box = element("ChatBox", parent, 1, 1, -c.x, -c.y, c.width, c.height)
    image(box, c.color)
    -- Older lines scroll out under the box's edge.
    box:AddComponent(UI.Mask)
    local content = stretch("Lines", box)
    local list = content:AddComponent(UI.VerticalLayoutGroup)
    list.Spacing = c.spacing
    list.PaddingLeft = c.padding
    list.PaddingTop = c.padding
    chatContent = content
end

-- Cooldowns follow the hero's own: the cover's height is the time left of the longest wait seen since it began.
-- Only what changed is written: a button at rest costs nothing per frame.
local function show(b, height, label)
    if b.height ~= height then
        b.height = height
        b.cover.AnchorMax = E.Vector2(1, height)
    end
    if b.label ~= label then
        b.label = label
        b.text.Content = label
    end
end

local function tick()
    for _, b in ipairs(buttons) do
        local left = Wrapper.GetHeroSkillCd(b.id)
        if left <= 0 then
            b.longest = 0
            show(b, 0, "")
        else
            b.longest = math.max(b.longest, left)
            show(b, left / b.longest, string.format("%.1f", left))
        end
    end
    if tipUntil > 0 and E.Time.UnscaledTime > tipUntil then
        tipUntil = 0
        tip.Content = ""
    end
end

local function build()
    local root = canvasRoot()
    if root == nil then
        log("no UI camera: no panel")
        return false
    end
    local go = stretch("PlayerPanel", root)
    panel = go
    -- The view reports the panel's life to the scripts' event callback (M.onView), from its awake on.
    go:AddComponent(Kelvarn.KvLuaView)
    buildBar(go)
    buildButtons(go)
    buildChat(go)
    Routine.Start(function()
        while not E.Object.IsNull(panel) do
            tick()
            coroutine.yield()
        end
    end)
    return true
end

function M.onSceneEntered(heroId)
    if E.Object.IsNull(panel) and not build() then
        return
    end
    local t = thumb(heroId)
    if t then
        hpMax = t.base_hpMax or 0
        hp = (t.base_hp ~= nil and t.base_hp > 0) and t.base_hp or hpMax
    end
    showHp()
    log(string.format("hero hp %d/%d", math.floor(hp), math.floor(hpMax)))
end

-- A hit on the hero shortens the bar; a dodge (4) leaves it, a cure (6) lengthens it.
function M.onRoleDamage(args)
    if E.Object.IsNull(panel) or args[1] ~= Wrapper.GetPlayerId() then
        return
    end
    local damage, kind = args[2] or 0, args[3]
    if kind == 4 then
        return
    end
    hp = kind == 6 and math.min(hpMax, hp + damage) or math.max(0, hp - damage)
    showHp()
    log(string.format("hero hp %d/%d after %d", math.floor(hp), math.floor(hpMax), damage))
end

-- Another player's line; its speaker is a link whose click the script answers.
function M.onChat(eid, text)
    if E.Object.IsNull(chatContent) then
        return
    end
    local c = cfg.chat
    local t = thumb(eid)
    local name = t and t.name or tostring(eid)
    local go = E.GameObject("Line")
    go.Transform:SetParent(chatContent.Transform, false)
    E.RectTransform.Of(go).SizeDelta = E.Vector2(c.width - 2 * c.padding, c.lineHeight)
    local line = go:AddComponent(Kelvarn.UI.KvLinkText)
    line.FontSize = c.fontSize
    line.Alignment = "MiddleLeft"
    line.Color = color(cfg.textColor)
    line.Content = string.format("<a color=%s data=player:%s>[%s]</a> %s", c.linkColor, tostring(eid), name, text)
    line.onlinkClick:AddListener(function(data)
        log("chat link " .. tostring(data))
    end)
    chatLines[#chatLines + 1] = go
    if #chatLines > c.keep then
        E.Object.Destroy(table.remove(chatLines, 1))
    end
    log("chat line from " .. name)
end

-- The panel's view events: awake and enable once built, disable and destroy when it goes.
function M.onView(id, obj)
    local names = { [Event.OnViewAwake] = "awake", [Event.OnViewEnable] = "enabled", [Event.OnViewDisable] = "disabled",
        [Event.OnViewDestroy] = "destroyed" }
    -- A destroyed panel comes as nil.
    if names[id] and ((obj ~= nil and obj == panel) or (obj == nil and id == Event.OnViewDestroy)) then
        log("view " .. names[id])
    end
end

return M
