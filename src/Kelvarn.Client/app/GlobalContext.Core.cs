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
}
