namespace Kelvarn.Scripting;

/// <summary>The Lua half of the binder, run once per VM with private upvalues before any script.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// Returns the call wrappers (for no result, one result, any results), the traceback handler, the object and class metatable makers and the enum maker.
    /// C# functions return (true, results...) or (false, message); the wrapper turns the second form into a
    /// Lua error raised from Lua, so no error ever unwinds through managed frames.
    /// </summary>
    public const string SOURCE = """
local error, tostring, type, rawget, rawset, setmetatable, traceback, select, pairs =
      error, tostring, type, rawget, rawset, setmetatable, debug.traceback, select, pairs

local function check(ok, ...)
  if ok then return ... end
  error((...), 2)
end

local function wrap(cf)
  return function(...) return check(cf(...)) end
end

-- Members known to give no result or exactly one skip the second vararg call of check; a one-result
-- function gives (result, true) or (message, false).
local function wrap0(cf)
  return function(...)
    local ok, e = cf(...)
    if not ok then error(e, 2) end
  end
end

local function wrap1(cf)
  return function(...)
    local r, ok = cf(...)
    if ok then return r end
    error(r, 2)
  end
end

local function handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

local function nomember(name, k)
  error("no member '" .. tostring(k) .. "' in " .. name, 3)
end

-- Getters and setters are bare C functions called inline (getters give (value, true), setters (true)),
-- so a member read or write is one Lua call and one C call.
local function object_meta(name, methods, getters, setters, gc, tostr, eq)
  -- Protected: a script reaching __gc or the member tables could free or swap the host's objects.
  local mt = { __name = name, __gc = gc, __tostring = tostr, __eq = eq, __metatable = false }
  mt.__index = function(self, k)
    local m = methods[k]
    if m then return m end
    local g = getters[k]
    if g then
      local r, ok = g(self)
      if ok then return r end
      error(r, 2)
    end
    if setters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is write-only", 2) end
    nomember(name, k)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s then
      local ok, e = s(self, v)
      if ok then return end
      error(e, 2)
    end
    if getters[k] ~= nil or methods[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
    nomember(name, k)
  end
  return mt
end

local function class_meta(cls, name, getters, setters, ctor)
  local mt = { __name = name, __metatable = false }
  mt.__index = function(_, k)
    local g = getters[k]
    if g then
      local r, ok = g()
      if ok then return r end
      error(r, 2)
    end
    if setters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is write-only", 2) end
    nomember(name, k)
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s then
      local ok, e = s(v)
      if ok then return end
      error(e, 2)
    end
    if getters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
    nomember(name, k)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  return setmetatable(cls, mt)
end

local function enum_table(cls, name)
  local byvalue = {}
  for k, v in pairs(cls) do byvalue[v] = k end
  rawset(cls, "ToEnum", function(x)
    if type(x) == "number" then
      if byvalue[x] ~= nil then return x end
    elseif type(x) == "string" then
      local v = rawget(cls, x)
      if type(v) == "number" then return v end
    end
    error("no value " .. tostring(x) .. " in " .. name, 2)
  end)
  return setmetatable(cls, { __name = name, __metatable = false, __index = function(_, k) nomember(name, k) end,
                             __newindex = function() error(name .. " is read-only", 2) end })
end

return wrap0, wrap1, wrap, handler, object_meta, class_meta, enum_table
""";
}
