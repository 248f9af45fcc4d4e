/*
 * Holds the movement lock for as long as State.SKILL lasts.
 */
namespace Kelvarn.Entity;

public class AttackState : EntityBaseState
{
    public AttackState() : base(State.SKILL)
    {
    }

    public override void EnterState(StateMachine fsm)
    {
        // Drops a B_MOVE set earlier, so it does not stay true during the skill.
        fsm.SetParamValue(ParamConst.B_MOVE, false);
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, true);
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_LOCK_MOVE, false);
    }
}
