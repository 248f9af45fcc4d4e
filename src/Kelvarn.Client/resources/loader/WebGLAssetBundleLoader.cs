/*
 * Gets the copy of a bundle inside the package through a web request with a callback instead of a
 * direct file read; success and failure both end in OnRead, null meaning failure.
 */
namespace Kelvarn;

/// <summary>Fetches the package copy by web request.</summary>
public sealed class WebGLAssetBundleLoader : MobileAssetBundleLoader
{
    public override void LoadFromPackage()
    {
        if (HasFailed)
        {
            return;
        }
        _assetBundleSourceFile = bundleManager.pathResolver.GetBundleSourceFile(bundleName, true);
        ResourceSeams.Files.LoadFromWeb(_assetBundleSourceFile, (bundle, error) =>
        {
            if (bundle is null)
            {
                LogHelper.Error(nameof(WebGLAssetBundleLoader) + "/ERROR/" + error);
            }
            OnRead(bundle);
        });
    }
}
