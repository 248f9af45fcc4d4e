/*
 * Takes its whole loading path, package read included, unchanged from MobileAssetBundleLoader.
 */
namespace Kelvarn;

public sealed class IOSAssetBundleLoader : MobileAssetBundleLoader
{
}
