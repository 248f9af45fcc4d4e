namespace Kelvarn.Game;

public static partial class GlobalConstant
{
    /// <summary>Address of the login and logic servers until the scripts give one.</summary>
    public static string SERVER_ADDRESS = "127.0.0.1";

    /// <summary>Placeholder login sign of the default and experience channels (a deployment setting).</summary>
    public static string DEFAULT_LOGIN_SIGN = "00000";
}
