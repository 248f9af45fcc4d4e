using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool;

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

    /// <summary>Every lookup made, with its answer.</summary>
    public SortedSet<string> Lookups { get; } = new(StringComparer.Ordinal);

    public List<string> Warnings { get; } = new();

    /// <summary>Faults in the sources that leave the bundle built without the faulty part; the build goes on.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The stored reference to <paramref name="assetPath"/> (an object of it by <paramref name="objectName"/>); null when unknown.</summary>
    public string? Asset(string assetPath, string? objectName = null)
    {
        Lookups.Add(_catalog.Lookup(assetPath));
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
