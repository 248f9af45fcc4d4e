namespace Kelvarn.Config;

/// <summary>Row of the table "level".</summary>
public class LevelConfig : MapConfig
{
    public int id;
    public int[]? addBuff;
}
