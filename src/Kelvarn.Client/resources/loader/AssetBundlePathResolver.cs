/*
 * Builds the paths under which bundles are found in the app package and in the local cache folder.
 */
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Package paths of bundles; one per manager.</summary>
public sealed class AssetBundlePathResolver
{
    public static AssetBundlePathResolver? instance;

    private string? mDependFileName;
    private string? mBundleCacheDir;

    public AssetBundlePathResolver()
    {
        // The resolver built last replaces any earlier one here.
        instance = this;
    }

    public string BundleSaveDirName => "AssetBundles";

    public string GetBundleSourceFile(string path, bool forWWW) => forWWW
        ? string.Format("jar:file://{0}!/assets/{1}/{2}", Application.DataPath, BundleSaveDirName, path)
        : string.Format("{0}!assets/{1}/{2}", Application.DataPath, BundleSaveDirName, path);

    public string DependFileName => mDependFileName ??= string.Format("{0}_res_version.bytes", ResourceSeams.Paths.GetUseResVersion());

    /// <summary>
    /// The first read works out the folder and creates it; later reads return the stored path.
    /// </summary>
    public string BundleCacheDir
    {
        get
        {
            if (mBundleCacheDir is null)
            {
                mBundleCacheDir = Path.GetFullPath(CommonHelper.GetAppABPath());
                Directory.CreateDirectory(mBundleCacheDir);
            }
            return mBundleCacheDir;
        }
    }
}
