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

    // Applied once however often a heartbeat runs it: a beat must not stack power that the end removes once.
    public override void Excute()
    {
        base.Excute();
        if (mApplyCount > 0)
        {
            return;
        }
        mApplyCount = 1;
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
    }

    public override void Destroy()
    {
        if (mApplyCount == 0)
        {
            return;
        }
        mApplyCount = 0;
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
