/*
 * Serves chunk bytes from a dictionary the test fills and bare game objects in place of real
 * instances, through tasks that are already completed, so an awaiting caller carries on without a
 * frame passing. Loads and Released keep names in call order, repeats included.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>Chunk files by name and instant object loads, with a log of every load and release.</summary>
internal sealed class FakeChunkAssets : IChunkAssets
{
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<string> Loads = new();
    public readonly List<string> Released = new();
    public readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>
    /// An unknown path gives null, not a failed task.
    /// </summary>
    public Task<byte[]?> LoadBytes(string assetPath) => Task.FromResult(Files.GetValueOrDefault(assetPath));

    public void ReleaseAsset(string assetPath)
    {
    }

    public Task<GameObject?> Instantiate(string assetName, Vector3 position, Quaternion rotation)
    {
        Loads.Add(assetName);
        var go = new GameObject(assetName);
        // The rotation is not applied.
        go.Transform.Position = position;
        return Task.FromResult<GameObject?>(go);
    }

    public void ReleaseInstance(GameObject instance)
    {
        Released.Add(instance.Name);
        EngineObject.Destroy(instance);
    }

    public bool IsMissing(string assetPath) => Missing.Contains(assetPath);
}
