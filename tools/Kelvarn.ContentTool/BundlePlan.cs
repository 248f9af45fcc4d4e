using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool;

/// <summary>One bundle (or script package) to build: its key, file name, inputs and how its bytes are made.</summary>
public sealed class BundlePlan
{
    public BundlePlan(string key, string name, IReadOnlyList<string> inputs, Func<BundlePlan, AssetCatalog, ReferenceScope, byte[]> build)
    {
        Key = key;
        Name = name;
        Inputs = inputs;
        Build = build;
    }

    public string Key { get; }

    /// <summary>The file name; a script package's is known once its bytes are made.</summary>
    public string Name { get; set; }

    public IReadOnlyList<string> Inputs { get; }

    public Func<BundlePlan, AssetCatalog, ReferenceScope, byte[]> Build { get; }

    public int FileType { get; set; }

    public int ChangeType { get; set; }

    /// <summary>Entries that a stored reference can name: asset path to stored asset name.</summary>
    public List<(string AssetPath, string AssetName)> Provides { get; } = new();

    public static Func<BundlePlan, AssetCatalog, ReferenceScope, byte[]> Writer(Action<BundleWriter, ReferenceScope> fill) => (plan, _, refs) =>
    {
        var writer = new BundleWriter(plan.Name);
        fill(writer, refs);
        return writer.ToArray();
    };
}
