using System.Text;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.Client.Tests.App;

/// <summary>Assets a level left behind: loaded from a bundle that was then unloaded without them, so only a sweep frees them.</summary>
internal static class OrphanAssets
{
    public static List<TextAsset> Make(int count)
    {
        var writer = new BundleWriter("left_level.bundle");
        for (var i = 0; i < count; i++)
        {
            writer.Add("Assets/Res/Left/t" + i + ".txt", "t" + i, AssetKind.Text, Encoding.UTF8.GetBytes("level data " + i));
        }
        var bundle = Bundle.OpenFromMemory(writer.ToArray())!;
        var assets = new List<TextAsset>();
        for (var i = 0; i < count; i++)
        {
            assets.Add(bundle.Load<TextAsset>("t" + i)!);
        }
        bundle.Unload(false);
        return assets;
    }

    public static int Alive(IEnumerable<TextAsset> assets) => assets.Count(a => a);
}
