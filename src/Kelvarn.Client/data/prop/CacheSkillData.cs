namespace Kelvarn.Data;

/// <summary>One attack recorded on a property table.</summary>
public class CacheSkillData
{
    public long hitID;
    public long behitID;
    public int skillID;
    public int skillLvl;
    public int seed;
    public float hurtRate;
}
