using System.Text.Json.Nodes;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Checks;

/// <summary>Starts the resource loader on the package content beside the program, as the demos that load through it need.</summary>
internal static class DemoResources
{
    /// <summary>Calls <paramref name="ready"/> once the manifests and the shader variants are in; downloads go to a temp folder named after the demo.</summary>
    public static void Start(string demo, Action ready)
    {
        var bundles = Path.Combine(LocalContent.Package, CommonHelper.GetPlatformFolderName());
        BundleFolders.appAbPathOverride = bundles;
        BundleFolders.sdAbPathOverride = Path.Combine(Path.GetTempPath(), "kv-" + demo);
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
