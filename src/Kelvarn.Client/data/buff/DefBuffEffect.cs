using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>Removes other buffs (by kind or id, local mode only) or defends against them (read by the container).</summary>
public class DefBuffEffect : BuffEffect
{
    public DefBuffEffect(FightData data, FlxMap config) : base(data, config)
    {
    }

    public override void Excute()
    {
        var buffs = mSelfData.buffData;
        if (buffs.isSingle && !string.IsNullOrEmpty(effectValue))
        {
            if (effectType == BuffEffectType.RemoveBuff)
            {
                buffs.RemoveBuffByType(ToInt(effectValue));
            }
            else if (effectType == BuffEffectType.RemoveBuffID)
            {
                buffs.RemoveBuff(ToInt(effectValue));
            }
        }
        base.Excute();
    }
}
