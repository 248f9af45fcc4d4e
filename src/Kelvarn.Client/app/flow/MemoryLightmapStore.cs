using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>A lightmap array kept in memory, without renderers: for code that runs without the renderer.</summary>
public sealed class MemoryLightmapStore : ILightmapStore
{
    public LightmapRecord[] lightmaps { get; set; } = Array.Empty<LightmapRecord>();

    public List<Texture2D> unloaded { get; } = new();

    public void UnloadAsset(Texture2D texture) => unloaded.Add(texture);

    public void RemapRendererIndexes(GameObject root, Func<int, int> remap)
    {
    }
}
