namespace Kelvarn;

/// <summary>The chain now running, as the loading windows read it.</summary>
public enum ChainScheme
{
    StartGame = 0,
    LoginGame = 1,
    EnterGame = 2,
    ChangeScene = 3,
    Relogin = 4,
    Reconnect = 5,
}
