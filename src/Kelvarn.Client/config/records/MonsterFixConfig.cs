namespace Kelvarn.Config;

/// <summary>Monster value fixes for a level range.</summary>
public class MonsterFixConfig : KvConfig
{
    public int typeId;
    public int[]? levelRange;
    public int fixOne;
    public int fixTwo;
    public int fixThree;
    public int fixFour;
    public int fixFive;
}
