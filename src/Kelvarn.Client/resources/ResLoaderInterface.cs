namespace Kelvarn;

/// <summary>The resource loader behind the facade, as far as the bundle manager calls it.</summary>
public interface ResLoaderInterface
{
    /// <summary>Whether the manifest lists the path itself, without key conversion.</summary>
    bool IsResExist(string assetPath);

    /// <summary>Destroys rebuilt materials whose references have ended.</summary>
    void CheckAwaitDestoryAsset();
}
