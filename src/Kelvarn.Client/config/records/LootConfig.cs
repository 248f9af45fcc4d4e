namespace Kelvarn.Config;

/// <summary>Row of the table "loot_type".</summary>
public class LootConfig : EntityConfig
{
    public int effectId;
    public int effectModelid;
    public float duration;
    public bool isFlyModel;
}
