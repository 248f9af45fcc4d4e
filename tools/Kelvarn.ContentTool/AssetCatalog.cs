namespace Kelvarn.ContentTool;

/// <summary>
/// Every asset path of the source with the bundle that will hold it and its stored asset name, so references
/// between assets become "bundle:asset" and the bundle's dependencies.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, (string Bundle, string AssetName)> _assets = new(StringComparer.OrdinalIgnoreCase);

    public void Add(string assetPath, string bundle, string assetName) => _assets[Normalize(assetPath)] = (bundle, assetName);

    public bool TryGet(string assetPath, out string bundle, out string assetName)
    {
        if (_assets.TryGetValue(Normalize(assetPath), out var found))
        {
            (bundle, assetName) = found;
            return true;
        }
        bundle = assetName = string.Empty;
        return false;
    }

    /// <summary>How a lookup of <paramref name="assetPath"/> resolves now, as a bundle records it: a changed answer builds that bundle again.</summary>
    public string Lookup(string assetPath) =>
        assetPath + "=" + (TryGet(assetPath, out var bundle, out var assetName) ? bundle + ":" + assetName : "?");

    public static string PathOfLookup(string lookup) => lookup[..lookup.LastIndexOf('=')];

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
