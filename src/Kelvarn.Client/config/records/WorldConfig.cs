namespace Kelvarn.Config;

/// <summary>Row of the table "world".</summary>
public class WorldConfig : MapConfig
{
    public int id;
    public int[]? addBuff;
}
