-- Answers the connect-info event: a panel with the hint of the code, a retry of the login and a quit, as the
-- other start-up failures have.
local Helper = Kelvarn.KvLuaHelper
local Panels = Kelvarn.CommonHelper
local Wrapper = Kelvarn.KvLuaWrapper
local Application = Kelvarn.Engine.Application

local M = {}

-- 0: the login server did not answer; below 0: it refused the token; above 0: the logic server's result code.
-- The default texts are English; the CN region (or the player's stored choice) reads the Chinese ones.
M.texts = {
    EN = {
        hints = {
            [0] = "Cannot reach the login server. Check the network and try again.",
            [-451] = "The login went wrong. Try again.",
            [-452] = "The login failed. Try again.",
            [-453] = "This account may not log in.",
            [-454] = "The server is not available. Choose another one.",
            [-455] = "Logging in from this address is not allowed.",
            [-456] = "New resources are out. Restart the game.",
            [-457] = "A new version is out. Update the game.",
            [5] = "The role could not log in. Try again.",
        },
        unknown = "Connecting to the server failed (code %d). Try again.",
        retry = "Retry",
        quit = "Quit",
    },
    CN = {
        hints = {
            [0] = "无法连接登录服务器，请检查网络后重试",
            [-451] = "登录出错，请重试",
            [-452] = "登录失败，请重试",
            [-453] = "该账号已被禁止登录",
            [-454] = "服务器不可用，请选择其他服务器",
            [-455] = "当前地址不允许登录",
            [-456] = "发现新资源，请重启游戏",
            [-457] = "发现新版本，请更新游戏",
            [5] = "角色登录失败，请重试",
        },
        unknown = "连接服务器失败（错误码 %d），请重试",
        retry = "重试",
        quit = "退出",
    },
}

-- The texts of the player's language, the default ones for a language without its own.
function M.lang()
    return M.texts[Wrapper.GetGameLangID()] or M.texts.EN
end

function M.text(code)
    local texts = M.lang()
    return texts.hints[code] or string.format(texts.unknown, code)
end

-- Shows the panel once per failure; its buttons run retry or quit the game.
function M.show(code, retry)
    code = math.tointeger(code) or 0
    Helper.LogWarn("[ConnectInfo] code " .. code .. ": " .. M.text(code))
    local texts = M.lang()
    Panels.ShowMsgPanel(M.text(code), retry, function() Application.Quit() end, false, texts.retry, texts.quit)
end

return M
