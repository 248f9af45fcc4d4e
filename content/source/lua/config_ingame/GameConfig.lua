-- Settings of the in-game script.
return {
    echoText = "hello from the scripts",
    logEvents = true,
    -- The skill the hero opens a scene with, and the effect and sound the script plays with it; the effect lands
    -- this far from the hero.
    openingSkill = { id = 10101, effect = 6501, sound = 103, reach = { -2, 0, -4 } },
    -- The shell the hero wears from the start of a scene: a part effect, drawn in the hero's x-ray look.
    heroShell = 6502,
    -- The fighting outlooks of the interface's showcase: a monster's (type 15) and a pet's (type 16), beside the hero.
    outlooks = {
        { type = 15, config = 2101, offset = { -1.5, 0, -1 } },
        { type = 16, config = 5600, offset = { 1.5, 0, -1 } },
    },
    -- Late frames after entering a level before the hero mounts: its opening skill would end the ride.
    rideInFrames = 90,
    -- How many role arrivals are logged per scene.
    roleLogLimit = 8,
    -- The camera that follows the hero: its object, the framing of a level whose scene row gives none (yaw, pitch,
    -- height, field of view; the focus above the hero) and the chunks the streamer keeps around the hero.
    camera = { name = "Main Camera", parameter = { 0, 15, 4, 60 }, focus = { 0, 1, 0 }, loadRange = 2 },
    -- The HUD: its shaders, settings template and sprites; one head title per entity kind that shows one (title
    -- type of its name line, height of the title above the entity, whether it has a blood bar, an icon sprite of
    -- the HUD sheet before the name); damage-number sprite sets by damage type; the bubble settings.
    hud = {
        shaders = {
            "shader/kelvarn/hud/uihudsprite.shader",
            "shader/kelvarn/hud/uihudfront.shader",
            "shader/kelvarn/hud/uihudblit.shader",
            "shader/kelvarn/hud/uihudblitrect.shader",
        },
        settings = "Prefab/UI/HudSetting/HudSetting.prefab",
        sprites = { "blood_bg", "blood_red", "blood_yellow", "bubble_frame", "hud_star", "hud_skull", "hud_arrow" },
        fontSize = 18,
        bar = { width = 64, height = 10, fillColor = "blood_red", heroFill = "blood_yellow" },
        -- etype: 1 player, 2 monster, 6 hero, 8 NPC, 12 pet, 13 deputy.
        kinds = {
            [1] = { titleType = 6, height = 2.2, blood = true },
            [2] = { titleType = 9, height = 2.0, blood = true, icon = "hud_skull" },
            [6] = { titleType = 6, height = 2.2, blood = true, icon = "hud_arrow", main = true, color = "60ff90" },
            [8] = { titleType = 8, height = 2.2, blood = false, icon = "hud_star" },
            [12] = { titleType = 2, height = 1.2, blood = false },
            [13] = { titleType = 6, height = 2.2, blood = true },
        },
        -- How often (frames) the titles get their distance to the camera, which orders them far to near.
        sortEvery = 10,
        numberTypes = 8,
        numbers = {
            { type = 1, prefix = "num_red_", symbol = 1 },
            { type = 2, prefix = "num_red_", symbol = 1 },
            { type = 3, prefix = "num_red_", symbol = 1 },
            { type = 4, head = "num_dodge", backImg = "num_back", backOffsetX = -6 },
            { type = 6, prefix = "num_green_", symbol = 1 },
        },
        -- Numbers stand this far above the entity hit.
        numberHeight = 2.4,
        bubble = { DurationTime = 2, TalkWidth = 400, TalkBorderWidth = 10, TalkBorderHeight = 8, TalkBkOffsetY = 0,
            TalkShowTime = 5, TalkOffsetY = 0.4, MaxLine = 10 },
        -- Another player's chat line arrives as this push, its body of this type of the scripts' schema.
        chatPush = 6901,
        chatType = "PlayerChat",
        chatSeconds = 6,
        -- The log keeps this many bytes of a chat line.
        chatLogChars = 200,
        -- A bubble stands this far above the speaker, over its title.
        chatHeight = 2.6,
    },
    -- The player's panel, in screen pixels (the UI camera's canvas is not scaled): the hit-point bar hangs from
    -- the top left, the skill buttons (the skills of the number keys, in key order) from the bottom left, the
    -- chat box from the top right.
    panel = {
        frameColor = { 0.05, 0.05, 0.08, 0.85 },
        textColor = { 1, 1, 1, 1 },
        outline = 1,
        bar = { x = 20, y = 20, width = 320, height = 58, inset = 8, trackHeight = 20, fontSize = 18,
            trackColor = { 0.2, 0.2, 0.22, 1 }, fillColor = { 0.86, 0.12, 0.1, 1 } },
        skills = {
            size = 72, gap = 12, margin = 24, fontSize = 16, longPress = 0.8, tipSeconds = 2,
            coverColor = { 0, 0, 0, 0.6 },
            list = {
                { id = 10101, name = "Attack", color = { 0.2, 0.38, 0.78 } },
                { id = 5401, name = "Strike", color = { 0.78, 0.45, 0.1 } },
                { id = 5600, name = "Bolt", color = { 0.5, 0.22, 0.74 } },
            },
        },
        chat = { x = 20, y = 20, width = 440, height = 130, padding = 6, spacing = 2, lineHeight = 22, fontSize = 16, keep = 5,
            color = { 0, 0, 0, 0.55 }, linkColor = "#ffd24a" },
    },
}
