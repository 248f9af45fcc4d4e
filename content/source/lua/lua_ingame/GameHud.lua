-- The head titles, damage numbers and chat bubbles of the scene's entities. Before the first title the script
-- loads the HUD's shaders, settings template and atlas index and looks up its sprites; then every entity that shows
-- a name gets a title (an icon, the name, a blood bar for the fighting kinds), every damage the server reports a
-- number over the entity hit (and a shorter bar), and every chat line of another player a bubble over that player.
local Helper = Kelvarn.KvLuaHelper
local Wrapper = Kelvarn.KvLuaWrapper
local Routine = Kelvarn.KvLuaRoutine
local Atlas = Kelvarn.Game.CAtlasMng
local GameObject = Kelvarn.Engine.GameObject
local config = require "GameConfig"
local thumb = (require "GameRoles").thumb

local hud = config.hud
local M = {}
local started, ready = false, false
local font
local ids = {}
-- Entity id -> { title, bar (first quad of the fill), hpMax, hp }.
local titles = {}
-- Entities that arrived before the HUD was ready, in arrival order.
local waiting = {}
local frame = 0

local function log(text)
    Helper.LogInfo("[Hud] " .. text)
end


-- Whether the HUD still holds the entity's title: a reconnect clears every title without removing the entities.
local function shown(id)
    local render = Kelvarn.GlobalContext.hudTitleRender
    return render ~= nil and render:GetTitle(id) ~= nil
end

local function register(id)
    if titles[id] and shown(id) then
        return
    end
    local t = thumb(id)
    local kind = t and hud.kinds[t.etype]
    if not kind then
        return
    end
    local title = Wrapper.RegisterHud(id, kind.height, kind.main == true, nil)
    if title == nil then
        return
    end
    title:Rebuild(2)
    local text = tostring(t.name or id)
    if kind.color then
        text = "[" .. kind.color .. "]" .. text .. "[-]"
    end
    if kind.icon and ids[kind.icon] and ids[kind.icon] > 0 then
        text = "[4#" .. ids[kind.icon] .. ";16;16] " .. text
    end
    local line = {}
    title:PushTitleCore(text, kind.titleType, font, hud.fontSize, nil, line, 0)
    local width = line.Width or 0
    local entry = { title = title }
    local bar = hud.bar
    -- The name centred over the bar; glyphs stand centred on their offset.
    Helper.HudSetOffset(title, line.Start or 0, line.End or 0, -math.floor(width / 2), bar.height + 10)
    if kind.blood then
        local quads = line.End or 0
        title:PushSliceSprite(ids.blood_bg, bar.width, bar.height, -bar.width / 2, 0, 1)
        local fill = kind.main and ids[bar.heroFill] or ids[bar.fillColor]
        entry.fill = fill
        entry.bar = quads + 9
        title:PushSliceSprite(fill, bar.width - 2, bar.height - 2, -bar.width / 2 + 1, 1, 1)
        entry.hpMax = t.base_hpMax
    end
    titles[id] = entry
end

-- The bar after a hit: the server's hit points when the scripts know the entity's maximum, else a tenth off.
local function hurt(id, damage)
    local entry = titles[id]
    if not entry or not entry.bar then
        return
    end
    local left = entry.left or 1
    if entry.hpMax and entry.hpMax > 0 then
        left = left - damage / entry.hpMax
    else
        left = left - 0.1
    end
    entry.left = math.max(0, left)
    local bar = hud.bar
    entry.title:SlicedFill(entry.fill, bar.width - 2, bar.height - 2, entry.bar, entry.left)
end

-- The titles' draw order: farthest first, by the distance to the main camera.
local function sortTitles()
    local camera = GameObject.Find("Main Camera")
    if camera == nil then
        return
    end
    local c = camera.Transform.Position
    for id, entry in pairs(titles) do
        local t = thumb(id)
        if t then
            local dx, dy, dz = t.posX - c.x, t.posY - c.y, t.posZ - c.z
            entry.title.m_fDistToCamera = math.sqrt(dx * dx + dy * dy + dz * dz)
        end
    end
end

local function becomeReady()
    local bubble = {}
    for k, v in pairs(hud.bubble) do
        bubble[k] = v
    end
    bubble.TalkBk = ids.bubble_frame or 0
    Wrapper.InitHudSetting(bubble)
    Wrapper.InitNumberSetting(hud.numberTypes, hud.numbers)
    ready = true
    log(string.format("ready: font %s, %d sprites, %d entities waiting", tostring(font ~= nil),
        Atlas.Instance:GetAllSpriteNumb(), #waiting))
    for _, id in ipairs(waiting) do
        register(id)
    end
    waiting = {}
    -- The distances go on for as long as the game runs.
    Routine.Start(function()
        while true do
            frame = frame + 1
            if frame % hud.sortEvery == 0 then
                sortTitles()
            end
            coroutine.yield()
        end
    end)
end

-- Shaders, settings and atlases first; the sprite ids once the atlas index is in.
function M.start()
    if started then
        return
    end
    started = true
    for _, path in ipairs(hud.shaders) do
        Helper.LoadShader(path, function(shader) end)
    end
    local settingsIn = false
    Helper.LoadHudSetting(hud.settings, function(settings, fonts)
        settingsIn = true
        if settings == nil or fonts == nil or fonts.Length == 0 then
            Helper.LogError("[Hud] no HUD settings at " .. hud.settings)
            return
        end
        font = fonts[0]
    end)
    Atlas.Instance:LoadAltasData()
    Routine.Start(function()
        while not settingsIn or Atlas.Instance:GetAllSpriteNumb() == 0 do
            coroutine.yield()
        end
        Atlas.SpriteNamesToID(hud.sprites, ids, function()
            if font then
                becomeReady()
            end
        end)
    end)
end

function M.onRoleCreate(id)
    if ready then
        register(id)
    else
        waiting[#waiting + 1] = id
    end
end

function M.onRoleRemove(id)
    if titles[id] then
        titles[id] = nil
        Wrapper.RemoveHud(id)
    end
end

-- A damage: the number over the entity hit and its bar shortened (a dodge or a cure does not shorten it).
function M.onRoleDamage(args)
    if not ready then
        return
    end
    local id, damage, kind = args[1], args[2], args[3]
    local t = thumb(id)
    if not t then
        return
    end
    Wrapper.RegisterHudNumber(t.posX, t.posY + hud.numberHeight, t.posZ, damage, kind, 0)
    if kind ~= 4 and kind ~= 6 then
        hurt(id, damage)
    end
end

-- A push the scripts own: another player's chat line becomes a bubble over that player (and goes back to the caller).
function M.onPush(id, bytes, proto)
    if id ~= hud.chatPush then
        return false
    end
    local ok, chat = pcall(proto.decode, hud.chatType, bytes)
    if not ok or type(chat) ~= "table" or chat.eid == nil then
        Helper.LogError("[Hud] unreadable chat push: " .. tostring(chat))
        return true
    end
    local text = tostring(chat.text or "")
    -- Another player's line: the log gets its start only, however long the line is.
    if #text > hud.chatLogChars then
        log("chat from " .. chat.eid .. " (" .. #text .. " bytes): " .. text:sub(1, hud.chatLogChars) .. "...")
    else
        log("chat from " .. chat.eid .. ": " .. text)
    end
    Wrapper.EntityTalk(chat.eid, nil, text, hud.chatHeight, hud.chatSeconds, 0)
    return true, chat
end

return M
