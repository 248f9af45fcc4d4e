using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The engine's global array of baked lightmaps and the lightmap indexes of its renderers.</summary>
public interface ILightmapStore
{
    LightmapRecord[] lightmaps { get; set; }

    /// <summary>Unloads a lightmap texture asset.</summary>
    void UnloadAsset(Texture2D texture);

    /// <summary>Gives every renderer under the active objects of <paramref name="root"/> whose index is 0 or more the remapped index.</summary>
    void RemapRendererIndexes(GameObject root, Func<int, int> remap);
}
