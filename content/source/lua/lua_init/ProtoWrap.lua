-- The scripts' own requests by name, over "sproto.core" and the schema text the packer embeds as ScriptSchema.
local core = require "sproto.core"
local schema = require "ScriptSchema"

local M = {}
local sp = core.newproto(schema)
local pending = {}

-- Encodes and sends a request; the callback gets the decoded reply. Returns the session (0 when refused).
function M.send(name, args, callback)
    local tag, request, response = core.protocol(sp, name)
    if not tag then
        error("no script request named " .. tostring(name))
    end
    local body = request and core.pack(core.encode(request, args or {})) or ""
    local session = Kelvarn.KvLuaCore.SendSproto(tag, body)
    if session ~= 0 then
        pending[session] = { name = name, response = response, callback = callback }
    end
    return session
end

-- Handles a reply given to the protocol callback; false when the session is not one of ours.
function M.dispatch(session, buffer)
    local p = pending[session]
    if not p then
        return false
    end
    pending[session] = nil
    local packed = buffer:GetRaw():sub(1, buffer:WriterIndex())
    local reply = p.response and core.decode(p.response, core.unpack(packed)) or {}
    if p.callback then
        p.callback(reply)
    end
    return true
end

-- Decodes a message of the named type of the schema (the encoded body, not packed), as pushes carry them.
function M.decode(typeName, bytes)
    local t = core.querytype(sp, typeName)
    if not t then
        error("no script type named " .. tostring(typeName))
    end
    return core.decode(t, bytes)
end

return M
