using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Config;

/// <summary>The bundle folders of the package, the download folder and the build output.</summary>
public static class AddressableConfig
{
    public static string BundleFolderName = "ResBundles";
    public static string localPath = string.Empty;
    public static string updatePath = string.Empty;
    public static string buildPath = string.Empty;

    /// <summary>The local bundle folder when set, else the package's streaming assets of this platform.</summary>
    public static string InnerResPath
    {
        get
        {
            localPath = !string.IsNullOrEmpty(GlobalConstant.LOCAL_RES_PATH)
                ? GlobalConstant.LOCAL_RES_PATH
                : CommonHelper.PathCombine(Application.StreamingAssetsPath, CommonHelper.GetPlatformFolderName());
            return localPath;
        }
    }

    /// <summary>The downloaded bundles of this platform in the persistent data.</summary>
    public static string LocalResPath
    {
        get
        {
            updatePath = CommonHelper.PathCombine(Application.PersistentDataPath, CommonHelper.GetPlatformFolderName());
            return updatePath;
        }
    }

    public static string BundleBuildPath
    {
        get
        {
            if (string.IsNullOrEmpty(buildPath))
            {
                buildPath = "Bundles/" + CommonHelper.GetPlatformFolderName() + "/" + BundleFolderName;
            }
            return buildPath;
        }
        set => buildPath = value;
    }
}
