using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>Replaces a gesture skill, or adds power to a gesture skill or a skill type; undone at the end.</summary>
public class SkillBuffEffect : BuffEffect
{
    protected int mGestSkill;
    protected float mPower;

    public SkillBuffEffect(FightData data, FlxMap config) : base(data, config)
    {
        mGestSkill = ToInt(effectValue);
        mPower = ToFloat(effectValue2);
    }

    public override void Excute()
    {
        var gest = mSelfData.gestData;
        switch (effectType)
        {
            case BuffEffectType.ChangeSkill:
                gest.ChangeSkill(mGestSkill, ToInt(effectValue2));
                break;
            case BuffEffectType.AddSkillPower:
                gest.AddSkillPower(mGestSkill, mPower);
                break;
            case BuffEffectType.AddTypeSkillPower:
                gest.AddTypePower(mGestSkill, mPower);
                break;
        }
        base.Excute();
    }

    public override void Destroy()
    {
        var gest = mSelfData.gestData;
        switch (effectType)
        {
            case BuffEffectType.ChangeSkill:
                gest.RemoveSkill(mGestSkill);
                break;
            case BuffEffectType.AddSkillPower:
                gest.RemoveSkillPower(mGestSkill, mPower);
                break;
            case BuffEffectType.AddTypeSkillPower:
                gest.RemoveTypePower(mGestSkill, mPower);
                break;
        }
    }
}
