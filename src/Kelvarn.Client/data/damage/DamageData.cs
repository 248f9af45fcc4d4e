namespace Kelvarn.Data;

/// <summary>The last damage shown on a fighting entity; the damage-number display listens.</summary>
public class DamageData : KvData
{
    public DamageType type;
    public long hitId;
    public long value;
    public bool isShake;

    public DamageData() : base(DataDefine.Damage, true, false)
    {
    }

    /// <summary>A negative hurt, hero hurt or crit is no damage and is ignored.</summary>
    public void Trigger(DamageType damageType, long damageHitId, long damageValue, bool shake)
    {
        if (damageValue < 0 && damageType is DamageType.HURT or DamageType.HERO_HURT or DamageType.CRIT)
        {
            return;
        }
        type = damageType;
        hitId = damageHitId;
        value = damageValue;
        isShake = shake;
        DirtyData();
    }
}
