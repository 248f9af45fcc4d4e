-- The main camera in the game: it follows the hero as the level's scene row frames it ("cameraParameter": yaw,
-- pitch, height, field of view; "cameraFocusPos": the focus above the hero), and the chunk streamer loads around it.
-- A camera another driver moves (a fly-over, a showcase) is left to that driver until the next level.
local Helper = Kelvarn.KvLuaHelper
local Wrapper = Kelvarn.KvLuaWrapper
local GameObject = Kelvarn.Engine.GameObject
local Quaternion = Kelvarn.Engine.Quaternion
local json = require "rapidjson"
local config = require "GameConfig"

local M = {}
local framing
local heroId
local cameraTransform
local rotation
local last
local yielded

local function log(text)
    Helper.LogInfo("[Camera] " .. text)
end

-- The rows of a table, nil when the tables have none.
local function rowsOf(name)
    local text = Helper.GetConfigText(name)
    if not text then
        return nil
    end
    local ok, rows = pcall(json.decode, text)
    if not ok or type(rows) ~= "table" then
        return nil
    end
    return rows
end

-- The scene row of the level: the level's "world" row names its scene, nil when the tables have none.
local function sceneRow(levelId)
    local sceneId = levelId
    for _, row in pairs(rowsOf("world") or {}) do
        if type(row) == "table" and row.id == levelId and row.sceneId then
            sceneId = row.sceneId
        end
    end
    for _, row in pairs(rowsOf("scene") or {}) do
        if type(row) == "table" and row.sceneId == sceneId then
            return row
        end
    end
    return nil
end

-- Where the camera stands from the point it looks at, and its turn, from the row's parameters.
local function frame(row)
    local p = row and row.cameraParameter or config.camera.parameter
    local focus = row and row.cameraFocusPos or config.camera.focus
    local yaw, pitch, height = math.rad(p[1] - 90), math.rad(p[2]), p[3]
    local across = height / math.tan(pitch)
    local f = {
        x = math.cos(yaw) * across, y = (focus[2] or 0) + height, z = math.sin(yaw) * across,
        focus = focus[2] or 0, distance = math.sqrt(across * across + height * height),
    }
    local q = Quaternion.Euler(p[2], math.deg(math.atan(-f.x, -f.z)), 0)
    rotation = { q.x, q.y, q.z, q.w }
    return f
end

function M.onSceneEntered(sceneId)
    heroId = Wrapper.GetPlayerId()
    framing = frame(sceneRow(sceneId))
    last = nil
    yielded = false
    local camera = GameObject.Find(config.camera.name)
    cameraTransform = camera and camera.Transform
    if cameraTransform then
        -- The streamer's centre is this far ahead of the camera: at the hero.
        Wrapper.SetChunkLoadParams(cameraTransform, framing.distance, config.camera.loadRange)
    end
    M.follow()
    log(string.format("following hero %s in scene %s from %.1f m%s", tostring(heroId), tostring(sceneId), framing.distance,
        camera and ", streaming around it" or ", no camera to stream around"))
end

-- The camera's position; nil once the camera object is gone.
local function cameraAt()
    local ok, at = pcall(function() return cameraTransform.Position end)
    return ok and at or nil
end

-- The level is being left: its camera goes with it.
function M.stop()
    framing = nil
    cameraTransform = nil
end

-- Every late frame, after the hero moved.
function M.follow()
    if not framing or yielded or not cameraTransform then
        return
    end
    local hero = Wrapper.GetThumbData(heroId)
    if hero.id == nil then
        return
    end
    if last then
        local now = cameraAt()
        if not now then
            M.stop()
            return
        end
        if math.abs(now.x - last[1]) + math.abs(now.y - last[2]) + math.abs(now.z - last[3]) > 1e-3 then
            yielded = true
            log("the camera is driven elsewhere; no longer following")
            return
        end
    end
    local x, y, z = hero.posX + framing.x, hero.posY + framing.y, hero.posZ + framing.z
    Wrapper.UpdateCamera(x, y, z, true, rotation[1], rotation[2], rotation[3], rotation[4])
    last = { x, y, z }
end

return M
