-- Answers the connect-info event: a panel with the hint of the code and a retry of the login.
local Helper = Kelvarn.KvLuaHelper
local Panels = Kelvarn.CommonHelper

local M = {}

-- 0: the login server did not answer; below 0: it refused the token; above 0: the logic server's result code.
M.hints = {
    [0] = "无法连接登录服务器，请检查网络后重试",
    [-451] = "登录出错，请重试",
    [-452] = "登录失败，请重试",
    [-453] = "该账号已被禁止登录",
    [-454] = "服务器不可用，请选择其他服务器",
    [-455] = "当前地址不允许登录",
    [-456] = "发现新资源，请重启游戏",
    [-457] = "发现新版本，请更新游戏",
    [5] = "角色登录失败，请重试",
}
M.unknown = "连接服务器失败（错误码 %d），请重试"

function M.text(code)
    return M.hints[code] or string.format(M.unknown, code)
end

-- Shows the panel once per failure; its button runs retry.
function M.show(code, retry)
    code = math.tointeger(code) or 0
    Helper.LogWarn("[ConnectInfo] code " .. code .. ": " .. M.text(code))
    Panels.ShowMsgPanel(M.text(code), retry, nil, false, "重试")
end

return M
