using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Loads scenes by their file name through the engine's scene loader, without bundles (tests, scenes built in
/// code). A scene the engine does not know is built empty, so a change never waits for ever.
/// </summary>
public sealed class EngineSceneLoader : ISceneLoader
{
    public bool LoadSceneAsync(string assetPath, LoadSceneMode mode)
    {
        var name = Path.GetFileNameWithoutExtension(assetPath);
        if (name.Length == 0)
        {
            LogHelper.Error("scene load without a scene name: " + assetPath);
            return false;
        }

        if (!SceneLoader.IsRegistered(name))
        {
            LogHelper.Warning("scene " + assetPath + " has no content; an empty scene is loaded");
            SceneLoader.Register(name, _ => { });
        }

        SceneLoader.LoadAsync(name, mode);
        return true;
    }

    public bool ReleaseScene(string sceneName) => !sceneName.Contains("loading", StringComparison.Ordinal);
}
