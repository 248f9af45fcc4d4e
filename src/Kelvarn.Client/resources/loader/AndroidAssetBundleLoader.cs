namespace Kelvarn;

/// <summary>Reads the package copy from inside the app package file.</summary>
public sealed class AndroidAssetBundleLoader : MobileAssetBundleLoader
{
    public override void LoadFromPackage()
    {
        if (HasFailed)
        {
            return;
        }
        _assetBundleSourceFile = bundleManager.pathResolver.GetBundleSourceFile(bundleName, false);
        ResourceSeams.Files.LoadFromFileAsync(_assetBundleSourceFile, OnRead);
    }
}
