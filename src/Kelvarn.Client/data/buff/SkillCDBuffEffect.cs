/*
 * Turns a cooldown buff into one call on the owner's skillCDData, picked by effectType; for other
 * types only the base Excute runs.
 */
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>A cooldown request: clear a skill's cooldown, or change it by milliseconds.</summary>
public class SkillCDBuffEffect : BuffEffect
{
    public SkillCDBuffEffect(FightData data, FlxMap config) : base(data, config)
    {
    }

    public override void Excute()
    {
        var skill = ToInt(effectValue);
        if (effectType == BuffEffectType.ClearCD)
        {
            mSelfData.skillCDData.Change(skill, CDHandleType.CLEAR);
        }
        else if (effectType == BuffEffectType.SpeedUpSkillCD)
        {
            // effectValue2 is in milliseconds and CalcCD is handed seconds, so 1500 is passed as
            // 1.5.
            mSelfData.skillCDData.CalcCD(ToFloat(effectValue2) * 0.001f, CDHandleType.CLAC_CD, skill);
        }
        base.Excute();
    }
}
