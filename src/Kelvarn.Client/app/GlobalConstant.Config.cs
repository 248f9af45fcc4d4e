namespace Kelvarn.Game;

public static partial class GlobalConstant
{
    /// <summary>Where assets come from; start-up switches to <see cref="LoadAssetType.AA_ASSET"/>.</summary>
    public static LoadAssetType LOAD_ASSET_TYPE = LoadAssetType.LOCAL_ASSET;

    /// <summary>With local assets, configuration tables arrive as JSON text and are converted when loaded.</summary>
    public static bool USE_CONFIG_TXT = true;

    /// <summary>A local folder of the bundles that replaces the package folder when set.</summary>
    public static string? LOCAL_RES_PATH;
}
