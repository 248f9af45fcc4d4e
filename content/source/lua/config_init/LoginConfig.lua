-- Who the sample scripts log in as. With offline set they start no login at all.
return {
    account = "player1",
    roleName = "hero1",
    profession = 1,
    offline = false,
}
