using Kelvarn.Data;

namespace Kelvarn.Entity;

/// <summary>
/// The steps the entity states share. States only keep the graph's parameters consistent; the entity plays the
/// motion of a state when its state component announces the change.
/// </summary>
public abstract class EntityBaseState : BaseState
{
    protected EntityBaseState(int name) : base(name)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
    }

    public override void Excute(StateMachine fsm)
    {
    }

    /// <summary>The entity's data tree root that the entity put on the blackboard; null after the machine was cleared.</summary>
    protected static EntityData? Root(StateMachine fsm) =>
        fsm.Blackboard.TryGetData<EntityData>(DataDefine.Root, out var root) ? root : null;

    /// <summary>Stops the movement and the attack of a fighting root.</summary>
    protected static void Stop(EntityData? root)
    {
        if (root is FightData fight)
        {
            fight.moveHandler?.StopMove();
            fight.skillHandler?.StopAttack();
        }
    }

    protected static void ClearHitFlags(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_RIGIDITY, false);
        fsm.SetParamValue(ParamConst.B_RIGIDITY_SLIGHT, false);
        fsm.SetParamValue(ParamConst.B_FLY, false);
        fsm.SetParamValue(ParamConst.B_FLOAT, false);
        fsm.SetParamValue(ParamConst.B_ROLL, false);
    }

    /// <summary>A hero whose joystick is still held moves again without a new stick input.</summary>
    protected static void ResumeStick(EntityData? root)
    {
        if (root is HeroData hero && hero.stickData != null && hero.stickData.IsHaveDir())
        {
            hero.stickData.DirtyData();
        }
    }
}
