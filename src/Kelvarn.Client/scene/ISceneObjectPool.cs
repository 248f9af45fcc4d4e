using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The scene hub's pool of instantiated entity objects, by the resource path they came from.</summary>
public interface ISceneObjectPool
{
    /// <summary>A pooled object of the path, taken out of the pool; null when none.</summary>
    GameObject? GetGO(string path, long id);

    /// <summary>The same as <see cref="GetGO"/>: it takes from the pool only and loads nothing.</summary>
    GameObject? GetOrLoadGO(string path, long id);

    void CacheGO(string path, GameObject? go);

    void CacheAnimRef(string goName, string animRef);
}
