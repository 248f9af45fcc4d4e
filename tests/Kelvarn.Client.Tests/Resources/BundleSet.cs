using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>Real bundle files in a temporary download folder, with the manifest entries that list them.</summary>
internal sealed class BundleSet : IDisposable
{
    private readonly List<ManifestEntry> mEntries = new();

    public BundleSet()
    {
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kv-bundles-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes a bundle (keyed by the address key of <paramref name="assetPath"/>, or by the label) and lists it.</summary>
    public void Add(string keyOrPath, string bundleName, Action<BundleWriter> fill, int changeType = 0, int[]? depends = null, bool isPath = true)
    {
        var writer = new BundleWriter(bundleName);
        fill(writer);
        File.WriteAllBytes(Path.Combine(Folder, bundleName), writer.ToArray());
        var key = isPath ? ResLoaderMgr.GetConvertAddressName(keyOrPath) : keyOrPath;
        mEntries.Add(new ManifestEntry(key, bundleName, mEntries.Count + 1, depends, changeType));
    }

    /// <summary>The manifest id the next bundle gets.</summary>
    public int NextId => mEntries.Count + 1;

    public void Install(ResourceWorld world)
    {
        world.Paths.SdFolder = Folder;
        world.Manager.InitVersionInfo(false, ManifestFixture.Document(mEntries));
    }

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static byte[] Png()
    {
        var t = new Texture2D(2, 2);
        return t.EncodeToPng();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
