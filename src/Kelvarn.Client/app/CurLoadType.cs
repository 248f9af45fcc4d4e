namespace Kelvarn.Game;

/// <summary>Login and enter-game scheme of the scripts.</summary>
public enum CurLoadType
{
    Login = 0,
    CreatePlayer = 1,
    InGame = 2,
}
