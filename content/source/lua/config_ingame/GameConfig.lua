-- Settings of the in-game script.
return {
    echoText = "hello from the scripts",
    logEvents = true,
}
