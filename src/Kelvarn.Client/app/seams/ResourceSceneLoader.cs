/*
 * Checks that a resource loader is present and holds the scene's converted address before starting
 * the load, so that a hopeless request is refused at once.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Loads scenes from their bundles through the resource loader, and releases their bundles.</summary>
public sealed class ResourceSceneLoader : ISceneLoader
{
    public bool LoadSceneAsync(string assetPath, LoadSceneMode mode)
    {
        if (ResourceHelper.resLoader is not { } loader)
        {
            LogHelper.Error("scene " + assetPath + " cannot load: no resource loader");
            return false;
        }

        if (!loader.IsResExist(ResLoaderMgr.GetConvertAddressName(assetPath)))
        {
            LogHelper.Error("scene " + assetPath + " cannot load: no bundle holds it");
            return false;
        }

        loader.LoadSceneAsync(assetPath, mode);
        // True means only that the load was started, not that the scene is ready.
        return true;
    }

    public bool ReleaseScene(string sceneName) => ResourceHelper.resLoader is not null && ResourceHelper.ReleaseScene(sceneName);
}
