using Kelvarn.Game;

namespace Kelvarn;

/// <summary>The shell's resource calls on the bundle loader.</summary>
public sealed class BundleResourceService : IResourceService
{
    private static ResLoaderMgr Mgr => ResLoaderMgr.Instance;

    public bool shaderloaded => Mgr.shaderloaded;

    public bool fontTextureWarmedUp => Mgr.fontTextureWarmedUp;

    public void InitResLoader(bool full, Action callback)
    {
        _ = Mgr;
        ResourceHelper.resLoader!.InitResLoader(full, callback);
    }

    /// <summary>The texts of a label's text assets, by asset name, in bundle order.</summary>
    public async Task LoadTextAssetsAsync(string label, Action<IReadOnlyList<KeyValuePair<string, string>>> callback)
    {
        _ = Mgr;
        callback(await ResourceHelper.LoadLabelTextsAsync(label) ?? []);
    }

    public void WarmUpShaderVariants() => Mgr.WarmUpShaderVariants();

    public void WarmUpFontTexture() => Mgr.WarmUpFontTexture();

    public Task PreLoadCacheAsync(string path)
    {
        _ = Mgr;
        return ResourceHelper.PreLoadCacheAsync(path);
    }

    public void DoClean()
    {
    }
}
