namespace Kelvarn.Config;

/// <summary>Row of the table "behit_effect".</summary>
public class BehitEffectConfig : KvConfig
{
    public int id;
    public int effectId;
    public ModelMaterialType targetMaterialType;
    public int[]? makeEffectId;
}
