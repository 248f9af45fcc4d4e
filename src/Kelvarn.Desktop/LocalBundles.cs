using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Desktop;

/// <summary>For the demos: the resource loader on the built sample package, without the start-up chain.</summary>
public static class LocalBundles
{
    /// <summary>Reads the package's manifests and shaders, then calls <paramref name="ready"/> on the main thread.</summary>
    public static void Boot(string tempFolder, Action ready)
    {
        var bundles = Path.Combine(LocalContent.Package, CommonHelper.GetPlatformFolderName());
        BundleFolders.appAbPathOverride = bundles;
        BundleFolders.sdAbPathOverride = Path.Combine(Path.GetTempPath(), tempFolder);
        var publish = JsonNode.Parse(File.ReadAllText(Path.Combine(bundles, "publish.txt")))!;
        ShellServices.Local.resVersion = publish["resVersion"]!.GetValue<int>();
        var platform = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalContent.Package, "platform.txt")))!;
        AssetBundleManager.manifestPublicKey = platform[ManifestSignature.SETTING_KEY]?.GetValue<string>();

        _ = KvCoroutine.Instance;
        _ = ResLoaderMgr.Instance;
        var manager = AssetBundleManager.Instance;
        manager.Init(false, () => manager.Init(true, () =>
            ResourceHelper.resLoader!.LoadShaderVariantCollectionAsync(_ => ready())));
    }
}
