namespace Kelvarn.Config;

/// <summary>Row of the table "level_attribute".</summary>
public class PlayerLvConfig : KvConfig
{
    public int level;
    public int base_hpMax;
    public int base_atk;
    public int base_def;
    public int base_sunder;
}
