-- Settings of the in-game script.
return {
    echoText = "hello from the scripts",
    logEvents = true,
    -- The skill the hero opens a scene with, and the effect and sound the script plays with it; the effect lands
    -- this far from the hero.
    openingSkill = { id = 10101, effect = 6501, sound = 103, reach = { -2, 0, -4 } },
    -- How many role arrivals are logged per scene.
    roleLogLimit = 8,
    -- Where a touch on the ground puts the camera: this offset from the point, pitched down by the angle.
    cameraOffset = { 0, 9, -9 },
    cameraPitch = 45,
}
