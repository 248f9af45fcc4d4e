namespace Kelvarn.Engine;

/// <summary>The lightmaps of the current world; renderers pick theirs by <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    /// <summary>The lightmap array; the same array object comes back until another is set.</summary>
    public static LightmapData[] Lightmaps
    {
        get => RenderModule.Current.Lightmaps;
        set => RenderModule.Current.Lightmaps = value ?? [];
    }
}
