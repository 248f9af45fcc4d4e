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

    /// <summary>A stable digest of the whole catalog: a changed name anywhere rebuilds the bundles that refer to it.</summary>
    public string Digest()
    {
        var text = string.Join("\n", _assets.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + a.Value.Bundle + ":" + a.Value.AssetName));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
