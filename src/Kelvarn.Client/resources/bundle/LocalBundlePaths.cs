using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The path lookup the resource layer uses before the shell hands it the version manager (and in runs of the
/// resource layer alone): a downloaded copy when the file is in the download folder, else the package copy when
/// it is there, else the content server. It compares no MD5 records; the version manager does.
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
