namespace Kelvarn.Game;

/// <summary>The range of the lightmap array that belongs to one scene, known by its first lightmap.</summary>
public sealed class SceneLightmapData
{
    public LightmapRecord startLightmapData;
    public int startIndex;
    public int count;

    public SceneLightmapData(LightmapRecord startLightmapData, int startIndex, int count)
    {
        this.startLightmapData = startLightmapData;
        this.startIndex = startIndex;
        this.count = count;
    }
}
