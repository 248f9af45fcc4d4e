using Kelvarn.Engine.Content;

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

/// <summary>References made while one bundle is built: local ones stay names, others become "bundle:asset" and dependencies.</summary>
public sealed class ReferenceScope
{
    private readonly AssetCatalog _catalog;
    private readonly string _bundle;

    public ReferenceScope(AssetCatalog catalog, string bundle, string source)
    {
        _catalog = catalog;
        _bundle = bundle;
        Source = source;
    }

    public string Source { get; }

    public SortedSet<string> Depends { get; } = new(StringComparer.Ordinal);

    public List<string> Warnings { get; } = new();

    /// <summary>The stored reference to <paramref name="assetPath"/> (an object of it by <paramref name="objectName"/>); null when unknown.</summary>
    public string? Asset(string assetPath, string? objectName = null)
    {
        if (!_catalog.TryGet(assetPath, out var bundle, out var assetName))
        {
            Warnings.Add(Source + ": reference to unknown asset " + assetPath);
            return null;
        }
        var target = objectName ?? assetName;
        if (bundle == _bundle)
        {
            return target;
        }
        Depends.Add(bundle);
        return BundleFormat.Reference(bundle, target);
    }
}
