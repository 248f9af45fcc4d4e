namespace Kelvarn.Game;

public static partial class GlobalConstant
{
    /// <summary>Address of the login and logic servers until the scripts give one.</summary>
    public static string SERVER_ADDRESS = "127.0.0.1";
}
