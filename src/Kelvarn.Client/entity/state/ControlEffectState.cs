using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// A control effect (stun, frozen and the like): tints the model on entry and holds its parameter until the buff
/// that keeps it is gone. Only the hero's tint is cleared by the state when it ends.
/// </summary>
public abstract class ControlEffectState : EntityBaseState
{
    private readonly string mTint;
    private readonly int mParam;
    private readonly int mBuffEffectType;

    protected ControlEffectState(int name, string tint, int param, int buffEffectType) : base(name)
    {
        mTint = tint;
        mParam = param;
        mBuffEffectType = buffEffectType;
    }

    public override void EnterState(StateMachine fsm)
    {
        var root = Root(fsm);
        Stop(root);
        if (root is FightData fight && fight.effect != null)
        {
            Color.TryParseHtml(mTint, out var color);
            fight.effect.Trigger((int)SpecialEffect.Tint, fight.id, color);
        }
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
        fsm.SetParamValue(mParam, true);
    }

    public override void Excute(StateMachine fsm)
    {
        if (Root(fsm) is FightData fight && !fight.buffData.IsHaveEffect(mBuffEffectType))
        {
            fsm.SetParamValue(mParam, false);
        }
    }

    public override void LeaveState(StateMachine fsm)
    {
        if (ClearsHitFlagsOnLeave)
        {
            ClearHitFlags(fsm);
        }
        var root = Root(fsm);
        if (root is HeroData hero)
        {
            ResumeStick(hero);
            hero.effect?.Trigger((int)SpecialEffect.None, hero.id);
        }
    }

    protected virtual bool ClearsHitFlagsOnLeave => false;
}
