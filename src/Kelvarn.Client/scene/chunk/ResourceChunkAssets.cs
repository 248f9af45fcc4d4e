/*
 * Forwards chunk loading to ResourceHelper and the version manager, answering null or false when
 * the asset, loader or manager is absent.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Chunk assets through the resource loader, which resolves paths only through its address table.</summary>
public sealed class ResourceChunkAssets : IChunkAssets
{
    public async Task<byte[]?> LoadBytes(string assetPath)
    {
        var asset = await ResourceHelper.LoadResourceAsync<TextAsset>(assetPath);
        return EngineObject.Alive(asset)?.Bytes;
    }

    public void ReleaseAsset(string assetPath) => ResourceHelper.Release(assetPath, false);

    /// <summary>
    /// Without a loader the caller still gets a completed task, holding null, that it can await.
    /// </summary>
    public Task<GameObject?> Instantiate(string assetName, Vector3 position, Quaternion rotation) =>
        ResourceHelper.resLoader?.LoadGameObjectAsync(assetName, position, rotation, null) ?? Task.FromResult<GameObject?>(null);

    public void ReleaseInstance(GameObject instance) => ResourceHelper.ReleaseGameObject(instance);

    /// <summary>
    /// While no version manager is alive, nothing counts as missing.
    /// </summary>
    public bool IsMissing(string assetPath) => EngineObject.Alive(GlobalContext.verMgr)?.IsMissingResourceFile(assetPath) ?? false;
}
