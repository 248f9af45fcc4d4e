using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Stand-in for the version manager's path lookup until the file records exist: a downloaded copy when the
/// file is in the download folder, else the package copy when it is there, else the content server. No MD5
/// records are compared.
/// </summary>
internal sealed class LocalBundlePaths : IBundlePathSource
{
    public int GetUseResVersion() => ShellServices.Version.GetUseResVersion();

    public string? GetBundleFilePath(string addressKey, out int state)
    {
        state = 0;
        var reader = AssetBundleManager.Exists ? AssetBundleManager.Instance.depInfoReader : null;
        var entry = reader?.GetAssetBundleData(addressKey);
        var name = entry?.name;
        if (name is null)
        {
            return null;
        }
        var sd = CommonHelper.CombinePath(BundleFolders.sdAbPath, name);
        if (File.Exists(sd))
        {
            state = 1;
            return sd;
        }
        var package = CommonHelper.CombinePath(BundleFolders.appAbPath, name);
        if (File.Exists(package))
        {
            state = 2;
            return package;
        }
        state = 3;
        return BundleFolders.serverResFilesRootUrl + "/" + entry!.ver + "/" + name;
    }
}
