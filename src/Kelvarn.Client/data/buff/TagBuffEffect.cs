/*
 * Applies a control state to the entity and takes it back when the buff ends. Excute runs the side
 * effects of the state, adds one state to buffData and raises mApplyCount. Destroy removes as many
 * states as were counted and resets the switches that Excute turned on.
 */
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>A counted control state (stun, frozen, hide, locked move and the others).</summary>
public class TagBuffEffect : BuffEffect
{
    public TagBuffEffect(FightData data, FlxMap config) : base(data, config)
    {
    }

    public override void Excute()
    {
        var core = mSelfData.coreProp;
        switch (effectType)
        {
            case BuffEffectType.Stun:
            case BuffEffectType.Frozen:
            case BuffEffectType.Petrify:
            case BuffEffectType.Imprison:
            case BuffEffectType.Temptation:
                // These five controls interrupt once: the ride and the attack are not restored,
                // and Destroy takes back only the state count.
                core.SetProp(PropDefine.rideId, 0);
                mSelfData.skillHandler.StopAttack();
                break;
            case BuffEffectType.Hide:
                mSelfData.effect.Trigger((int)SpecialEffect.Fade, mSelfData.id, mSelfData.id, true);
                core.SetProp(PropDefine.hideState, true);
                break;
            case BuffEffectType.LockMove:
                core.SetProp(PropDefine.isFobidSprint, true);
                mSelfData.moveHandler.StopMove();
                break;
            case BuffEffectType.ForbidSprint:
                core.SetProp(PropDefine.isFobidSprint, true);
                break;
        }
        // Reached by types without a case as well; each AddState here must be matched by one
        // RemoveState in Destroy.
        mSelfData.buffData.AddState(effectType);
        mApplyCount++;
        base.Excute();
    }

    public override void Destroy()
    {
        // A buff that was never applied must not reach the switch below, or it would clear
        // hideState or isFobidSprint without having set them.
        if (mApplyCount == 0)
        {
            return;
        }
        // After three Excute calls this removes three states and ends with mApplyCount at 0, so a
        // second Destroy returns above.
        for (; mApplyCount > 0; mApplyCount--)
        {
            mSelfData.buffData.RemoveState(effectType);
        }
        var core = mSelfData.coreProp;
        switch (effectType)
        {
            case BuffEffectType.Hide:
                core.SetProp(PropDefine.hideState, false);
                mSelfData.effect.Trigger((int)SpecialEffect.Fade, mSelfData.id, mSelfData.id, false);
                break;
            case BuffEffectType.LockMove:
                core.SetProp(PropDefine.isFobidSprint, false);
                ResumeStick();
                break;
            case BuffEffectType.ForbidSprint:
                core.SetProp(PropDefine.isFobidSprint, false);
                break;
        }
    }
}
