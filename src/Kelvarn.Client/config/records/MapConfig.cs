/*
 * Gathers columns for map tables to inherit, as LevelConfig does; spawnPos and revivePos are
 * jagged, so their inner arrays may differ in length.
 */
namespace Kelvarn.Config;

/// <summary>Columns the map tables share.</summary>
public class MapConfig : KvConfig
{
    public int sceneId;
    public string? mapName;
    public int soundId;
    public int sceneType;
    public float[][]? spawnPos;
    public float[][]? revivePos;
    public int[]? notAllowOper;
    public bool singleScene;
    public float[]? cameraParameter;
    public int[]? intoEffert;
    public int[]? storyList;
}
