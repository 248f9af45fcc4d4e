/*
 * Puts a test pool in the global ScenePool.hub, serving objects queued by Hand and recording those
 * passed to CacheGO. The constructor installs it and Dispose restores the previous hub, so nested
 * instances have to be disposed in reverse order.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>The scene's object pool, holding the objects the test hands it by path; records what comes back.</summary>
internal sealed class HandedObjects : ISceneObjectPool, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the earlier hub.
    /// </summary>
    private readonly ISceneObjectPool? mPrevious = ScenePool.hub;
    private readonly Dictionary<string, Queue<GameObject>> mHanded = new(StringComparer.Ordinal);

    public readonly List<GameObject> Released = new();

    public HandedObjects() => ScenePool.hub = this;

    public void Hand(string path, GameObject go)
    {
        if (!mHanded.TryGetValue(path, out var queue))
        {
            mHanded[path] = queue = new Queue<GameObject>();
        }
        queue.Enqueue(go);
    }

    /// <summary>
    /// Objects leave in the order they were handed over, once each.
    /// </summary>
    public GameObject? GetGO(string path, long id) => mHanded.TryGetValue(path, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    public GameObject? GetOrLoadGO(string path, long id) => GetGO(path, id);

    public void CacheGO(string path, GameObject? go)
    {
        if (go != null)
        {
            Released.Add(go);
        }
    }

    public void CacheAnimRef(string goName, string animRef)
    {
    }

    public void Dispose() => ScenePool.hub = mPrevious;
}
