using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One baked lightmap of the engine's array: its colour, direction and shadow-mask textures.</summary>
public sealed class LightmapRecord
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}
