-- Entry module: binds the client's callbacks, then drives the client from start-up into the game:
-- server list and connection settings, the chain "LoginGame", the role, and the chain "EnterGame".
local Core = Kelvarn.KvLuaCore
local Helper = Kelvarn.KvLuaHelper
local Event = Kelvarn.KvEventType
local Panels = Kelvarn.CommonHelper
local Platform = Kelvarn.KvLuaPlatform
local json = require "rapidjson"
local config = require "LoginConfig"
local proto = require "ProtoWrap"
local game = require "GameMain"
local connectInfo = require "ConnectInfo"

local dataTable = {}
local asked = {}

local function log(text)
    Helper.LogInfo("[Main] " .. text)
end

function GetOnDataTable()
    return dataTable
end

-- The recommended entry of the saved server list; nil and what is wrong with the list when none can be picked
-- (nil and nil when no list was saved).
local function pickServer()
    local picked, problem
    Helper.GetServerJson(function(text)
        if not text then
            return
        end
        local ok, list = pcall(json.decode, text)
        if not ok or type(list) ~= "table" then
            problem = "malformed"
            return
        end
        if type(list.servers) ~= "table" or #list.servers == 0 then
            problem = "empty"
            return
        end
        for _, server in ipairs(list.servers) do
            if type(server) == "table" and server.id ~= nil and (server.id == list.recommend or picked == nil) then
                picked = server
            end
        end
        if not picked then
            problem = "malformed"
        end
    end)
    return picked, problem
end

local serverListHints = {
    EN = {
        malformed = "The server list cannot be read: connecting to the default server.",
        empty = "The server list is empty: connecting to the default server.",
        ok = "OK",
    },
    CN = {
        malformed = "服务器列表格式有误，将连接默认服务器",
        empty = "服务器列表为空，将连接默认服务器",
        ok = "确定",
    },
}

local function onSdkChannel()
    local key = Platform.GetChannelKey() or ""
    for _, part in ipairs(config.sdkFreeChannels) do
        if key:find(part, 1, true) then
            return false
        end
    end
    return true
end

local function startLogin()
    if asked.login then
        return
    end
    asked.login = true
    if config.offline then
        log("offline: no login")
        return
    end
    local sdk = onSdkChannel()
    if sdk and not Platform.GetSDKLoginData() then
        -- The login chain waits for the SDK's answer (OnSdkLoginCallback), which starts it again.
        asked.login = false
        if not asked.sdk then
            asked.sdk = true
            log("asking the channel SDK of " .. Platform.GetChannelKey() .. " for its login")
            Platform.Login()
        end
        return
    end
    local cp = Helper.GetConnectParam()
    local server, problem = pickServer()
    if server then
        cp.serverId = tostring(server.id)
        cp.serverName = tostring(server.name)
        log("server " .. cp.serverId .. " " .. cp.serverName)
    elseif problem then
        -- A list that cannot be used is said so, in the log and on screen, before the default server is taken.
        Helper.LogError("[Main] the saved server list is " .. problem .. "; keeping server " .. cp.serverId)
        local hints = serverListHints[Kelvarn.KvLuaWrapper.GetGameLangID()] or serverListHints.EN
        Panels.ShowMsgPanel(hints[problem], nil, nil, false, hints.ok)
    else
        log("no saved server list; keeping server " .. cp.serverId)
    end
    -- On an SDK channel the account is the SDK's, which its login already set.
    if not sdk then
        cp.user = config.account
    end
    cp.rolename = config.roleName
    cp.prof = config.profession
    Helper.SetConnectParam(cp)
    -- With no role yet the login chain asks for the role login at once instead of the creation scene.
    Helper.SetIsSkipCreate(true)
    log("asking for LoginGame as " .. tostring(cp.user))
    Helper.DoSchemeLoginGame()
end

local function enterGame()
    if asked.enter then
        return
    end
    asked.enter = true
    log("role " .. config.roleName .. " (profession " .. config.profession .. "), asking for EnterGame")
    Helper.DoSchemeEnterGame()
end

local function onFlowDone(name)
    if name == "InitLoad" then
        startLogin()
    elseif name == "LoginGame" then
        enterGame()
    elseif name == "CheckCreateRole" then
        game.onRoleLoggedIn(proto)
    end
end

local function onEvent(id, a, b, c)
    if id == Event.OnLuaInitComplete then
        log("lua init complete event")
    elseif id == Event.OnFlowNodeDone then
        onFlowDone(a[1])
    elseif id == Event.OnLoginRole then
        enterGame()
    elseif id == Event.OnSdkLoginCallback then
        if a == 1 then
            log("channel SDK login as " .. tostring(Platform.GetOpenId()))
            startLogin()
        else
            -- A refused or cancelled login is asked again at the next try.
            asked.sdk = false
            Helper.LogError("[Main] the channel SDK login failed")
        end
    elseif id == Event.OnSdkLogoutCallback then
        -- The relogin that follows asks the SDK again.
        asked.sdk = false
    elseif id == Event.OnConnectInfo then
        -- The login chain was broken off; the retry runs it again from the login server.
        connectInfo.show(a, function()
            asked.login = false
            asked.enter = false
            startLogin()
        end)
    end
    game.onEvent(id, a, b, c)
end

Core.onStart = function() log("start") end
Core.onInit = function() log("init") end
Core.onEvent = onEvent
Core.onProto = function(session, buffer)
    if not proto.dispatch(session, buffer) then
        log("reply to unknown session " .. session)
    end
end
Core.onPush = function(id, bytes)
    if not game.onPush(id, bytes, proto) then
        log("push " .. id .. " (" .. #bytes .. " bytes)")
    end
end
Core.onData = function(kind) game.onData(kind, dataTable) end
Core.onLogin = function() log("login") end
Core.onLogout = function() log("logout") end
Core.onGame = function() log("game stage") end
Core.onChangeBefore = function() game.onChangeBefore() end
Core.onChangeAfter = function() log("scene changed") end
Core.onLateLoop = function() game.onLateLoop() end
Core.onClear = function() log("clear") end
Core.onUninit = function() log("uninit") end
log("main loaded")
