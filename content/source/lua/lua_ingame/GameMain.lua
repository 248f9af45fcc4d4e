-- The in-game script: answers the events it receives and checks the scripts' own request once the role is in.
local Helper = Kelvarn.KvLuaHelper
local Wrapper = Kelvarn.KvLuaWrapper
local Event = Kelvarn.KvEventType
local DataType = Kelvarn.Game.KvDataType
local config = require "GameConfig"
local roles = require "GameRoles"
local hud = require "GameHud"
local camera = require "GameCamera"
local panel = require "GamePanel"

local M = {}
local enteredScene

local function log(text)
    Helper.LogInfo("[Game] " .. text)
end

function M.onRoleLoggedIn(proto)
    -- The role's login goes to the channel and the analytics once per login.
    Wrapper.ThinkReportLogin()
    -- The HUD's assets load while the role enters its scene.
    hud.start()
    log("language " .. Wrapper.GetGameLangID() .. ", quality " .. Wrapper.GetDefaultQuality())
    local session = proto.send("scriptEcho", { text = config.echoText }, function(reply)
        log("echo reply " .. tostring(reply.retcode) .. ": " .. tostring(reply.text))
    end)
    log("echo sent, session " .. session)
end

function M.onEvent(id, a, b, c)
    if id == Event.OnChangeSceneEnd then
        log("entered scene " .. tostring(a))
        enteredScene = a
    elseif id == Event.OnChangeAfterEnd then
        -- The scene's entities, the hero among them, stand once the change has ended.
        camera.onSceneEntered(enteredScene)
        roles.onSceneEntered(enteredScene)
        panel.onSceneEntered(Wrapper.GetPlayerId())
    elseif id == Event.OnRoleCreate then
        roles.onRoleCreate(a)
        hud.onRoleCreate(a)
    elseif id == Event.OnRoleRemove then
        roles.onRoleRemove(a)
        hud.onRoleRemove(a)
    elseif id == Event.OnRoleDamage then
        hud.onRoleDamage(a)
        panel.onRoleDamage(a)
    elseif id >= Event.OnViewAwake and id <= Event.OnViewDestroy then
        panel.onView(id, a)
    elseif id == Event.OnTouchGround then
        roles.onTouchGround(a, b, c)
    elseif id == Event.OnNetError then
        -- In the game a lost link is the scripts' call: try to get back in place.
        log("network error " .. tostring(a) .. ", reconnecting")
        Helper.Reconnect()
    elseif config.logEvents and id ~= Event.OnFlowNodeExcute and id ~= Event.OnFlowNodeDone then
        log("event " .. id)
    end
end

function M.onChangeBefore()
    camera.stop()
end

function M.onLateLoop()
    camera.follow()
end

-- True when the push was the scripts' own.
function M.onPush(id, bytes, proto)
    local mine, chat = hud.onPush(id, bytes, proto)
    if chat then
        panel.onChat(chat.eid, tostring(chat.text or ""))
    end
    return mine
end

function M.onData(kind, data)
    -- Positions and facings come every frame an entity moves: too often for the log.
    if kind ~= DataType.Pos and kind ~= DataType.Forward then
        log("data " .. kind)
    end
end

return M
