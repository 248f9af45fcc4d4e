using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>What the chunk streamer needs of the resource loader: the chunk file's bytes and object instances.</summary>
public interface IChunkAssets
{
    /// <summary>The file's bytes, or null when it is missing.</summary>
    Task<byte[]?> LoadBytes(string assetPath);

    void ReleaseAsset(string assetPath);

    Task<GameObject?> Instantiate(string assetName, Vector3 position, Quaternion rotation);

    void ReleaseInstance(GameObject instance);

    /// <summary>The asset's bundle is listed and not downloaded yet.</summary>
    bool IsMissing(string assetPath);
}
