namespace Kelvarn.Game;

/// <summary>Process-wide constants and switches read across the client.</summary>
public static partial class GlobalConstant
{
    /// <summary>Logging facade on.</summary>
    public static bool IS_SHOW_LOG = true;

    /// <summary>Information logging on.</summary>
    public static bool IS_SHOW_INFO_LOG = true;

    /// <summary>Loop period of the frame behaviours.</summary>
    public static int FRAME_PERIOD = 1;

    /// <summary>Online mode.</summary>
    public static bool IS_NETWORK = true;
}
