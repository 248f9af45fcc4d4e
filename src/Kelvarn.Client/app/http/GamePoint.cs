namespace Kelvarn.Game;

/// <summary>Kinds of the tracking points posted to the central server.</summary>
public enum GamePoint
{
    Activation = 1,
    Zip = 2,
    ShowSdk = 3,
    LoginSdk = 4,
    LoginServer = 5,
    CreateSuccess = 13,
}
