namespace Kelvarn.Game;

/// <summary>What the scene flows need of the resource loader for scenes.</summary>
public interface ISceneLoader
{
    /// <summary>
    /// Loads the scene at the asset path; the engine's scene-loaded notification reports the end. False, logged,
    /// when the scene cannot load at all (no name, no bundle), so the change fails at once instead of waiting.
    /// </summary>
    bool LoadSceneAsync(string assetPath, Kelvarn.Engine.LoadSceneMode mode);

    /// <summary>Releases the bundle of the named scene; false when nothing was released.</summary>
    bool ReleaseScene(string sceneName);
}
