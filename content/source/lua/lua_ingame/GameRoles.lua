-- The in-game roles: names the hero, opens each scene with the hero's skill (its effect and sound played by the
-- script), follows roles arriving and leaving, and logs the ground the player touches.
local Helper = Kelvarn.KvLuaHelper
local Wrapper = Kelvarn.KvLuaWrapper
local config = require "GameConfig"

local M = {}
local arrivals = 0
local rideIn

local function log(text)
    Helper.LogInfo("[Roles] " .. text)
end

local function at(t)
    return string.format("(%.1f, %.1f, %.1f)", t.posX, t.posY, t.posZ)
end

-- The entity's summary, nil for an id the scene does not know.
local function thumb(id)
    local t = Wrapper.GetThumbData(id)
    if t.id == nil then
        return nil
    end
    return t
end
M.thumb = thumb

-- The skill itself is the fighting entity's; its look (landing at its reach from the caster) and its sound are the
-- script's, played whatever the skill did.
function M.castSkill(id, skill, caster)
    local r = skill.reach
    local x, y, z = caster.posX + r[1], caster.posY + r[2], caster.posZ + r[3]
    -- No target chosen (-1): the fighter picks its own.
    local used = Wrapper.RoleSkill(id, skill.id, r[1], r[2], r[3], 1, -1, false)
    local effect = Wrapper.AddEffectToScene(skill.effect, x, y, z, false, 0, false)
    Wrapper.PlayAudio(id, skill.sound)
    log(string.format("skill %d by %d: used %s, effect %d instance %d at (%.1f, %.1f, %.1f), sound %d", skill.id, id,
        tostring(used), skill.effect, effect, x, y, z, skill.sound))
    return effect
end

function M.onSceneEntered(sceneId)
    arrivals = 0
    -- A teleport locks the hero until its scene is entered.
    Wrapper.SetHeroLocked(false)
    local heroId = Wrapper.GetPlayerId()
    local hero = thumb(heroId)
    if not hero then
        log("scene " .. tostring(sceneId) .. " has no hero " .. tostring(heroId))
        return
    end
    log("hero " .. tostring(hero.name) .. " (level " .. tostring(hero.level) .. ") at " .. at(hero) .. " in scene " .. tostring(sceneId))
    M.castSkill(heroId, config.openingSkill, hero)
    log(string.format("hero shell %d instance %d", config.heroShell, Wrapper.AddEffectToEntity(heroId, config.heroShell, 0, 0, 0, 0)))
    -- Once the opening skill is over the hero mounts (when its outfit has a mount); a skill, a quick run or the mount
    -- key ends the ride.
    rideIn = config.rideInFrames
    M.showOutlooks(heroId, hero)
end

-- Every late frame.
function M.tick()
    if rideIn == nil then
        return
    end
    rideIn = rideIn - 1
    if rideIn <= 0 then
        rideIn = nil
        Wrapper.HeroRide()
        log("the hero mounts")
    end
end

-- The showcase figures of the interface: the hero's own outlook and the fighting outlooks of the settings, made
-- once per level beside the hero (they draw on the preview layer, not in the scene's view).
function M.showOutlooks(heroId, hero)
    local look = Wrapper.CreateRoleOutlookEntity(heroId, nil, 0, false, 0, false, false)
    local made = { "outlook " .. tostring(look) }
    for _, o in ipairs(config.outlooks) do
        local id = Wrapper.CreateEntity(o.type, o.config, hero.posX + o.offset[1], hero.posY + o.offset[2], hero.posZ + o.offset[3])
        made[#made + 1] = string.format("type %d config %d: %s", o.type, o.config, tostring(id))
    end
    log("outlooks " .. table.concat(made, ", "))
end

function M.onRoleCreate(id)
    arrivals = arrivals + 1
    if arrivals > config.roleLogLimit then
        return
    end
    local t = thumb(id)
    if t then
        log("role " .. id .. " (" .. tostring(t.name) .. ", kind " .. t.etype .. ") at " .. at(t))
    end
end

function M.onRoleRemove(id)
    log("role " .. id .. " left")
end

function M.onTouchGround(x, y, z)
    -- The hero walks there; the camera follows it.
    log(string.format("ground touched at (%.1f, %.1f, %.1f)", x, y, z))
end

return M
