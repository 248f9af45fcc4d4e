-- Who the sample scripts log in as. With offline set they start no login at all.
return {
    account = "player1",
    roleName = "hero1",
    profession = 1,
    offline = false,
    -- Channels that log in without a channel SDK (parts of the channel key): the default and trial channels and the
    -- PC launcher's. On every other channel the player logs in at the SDK first, and the SDK's account is used.
    sdkFreeChannels = { "publish", "exp_", "qq_windows" },
}
