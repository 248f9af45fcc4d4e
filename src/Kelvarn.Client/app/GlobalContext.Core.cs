namespace Kelvarn.Game;

/// <summary>The client's static registry; only the members the core framework reads are declared here.</summary>
public static partial class GlobalContext
{
    /// <summary>The mobile behaviour switch (logging, update and reconnect chains).</summary>
    public static bool isMobilePlatform = true;

    /// <summary>Set by the scripts to run the hot update as on a device.</summary>
    public static bool isTestUpdate;

    /// <summary>Name of the scrambled record, in the package's bundle folder, that can name the publish file.</summary>
    public static string mpigfile = "qe_vrsn";

    /// <summary>Stage of the registry.</summary>
    public enum ContextType
    {
        None = 0,
        Start = 1,
        Game = 2,
        Update = 3,
        Reconnect = 4,
        Relogin = 5,
    }

    /// <summary>Called with a bundle name after a resource bundle was loaded.</summary>
    public delegate void ResourceABLoadCallback(string bundleName);

    /// <summary>Current stage; None at process start.</summary>
    public static ContextType currContextType = ContextType.None;

    /// <summary>Raised after a resource bundle was loaded; the log manager listens when bundle-load logging is on.</summary>
    public static ResourceABLoadCallback? onLoadResourceAB;

    public static LogManager? logManager;
    public static KvCoroutine? coroutineEngine;
    public static TimerManager? timerManager;
    public static TweenManager? tweenManager;
    public static ToolManager? toolManager;
}
