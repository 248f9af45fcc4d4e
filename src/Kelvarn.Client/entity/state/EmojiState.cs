/*
 * Clears B_EMOJI on leaving, so the parameter does not outlast the state.
 */
namespace Kelvarn.Entity;

public class EmojiState : EntityBaseState
{
    public EmojiState() : base(State.EMOJI)
    {
    }

    public override void LeaveState(StateMachine fsm)
    {
        fsm.SetParamValue(ParamConst.B_EMOJI, false);
    }
}
