namespace Kelvarn.Game;

/// <summary>Build stamp of the native plug-in set.</summary>
public static class KvPluginVersion
{
    public static string pluginVersion = "202401051140";
}
