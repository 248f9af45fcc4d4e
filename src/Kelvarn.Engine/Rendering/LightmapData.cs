namespace Kelvarn.Engine;

/// <summary>One lightmap: the colour texture renderers with its index sample.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
}
