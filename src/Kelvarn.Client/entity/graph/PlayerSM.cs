/*
 * Extends the fight graph with player-only states, each switched by its own boolean parameter.
 * States and parameters are added after the base ones, but transitions before them, because the
 * order of adding decides which is tried first. Collecting, meditating and dancing last until
 * their parameter turns false, a jump also waits for its motion, and an emote gives way to other
 * actions.
 */
namespace Kelvarn.Entity;

/// <summary>
/// Players and the hero: collecting, jumping, meditating, dancing and emotes are tried before the fight graph's
/// transitions from the same state.
/// </summary>
public class PlayerSM : FightSM
{
    public static readonly Condition COND_COLLECT = new(ParamConst.B_COLLECT, true, ConditionType.Equals);
    /// <summary>
    /// Tests the same parameter as COND_COLLECT for the opposite value, so clearing B_COLLECT is
    /// what ends the state; meditation, jump and dance are paired the same way.
    /// </summary>
    public static readonly Condition COND_COLLECT_OVER = new(ParamConst.B_COLLECT, false, ConditionType.Equals);
    public static readonly Condition COND_MEDIT = new(ParamConst.B_MEDIT, true, ConditionType.Equals);
    public static readonly Condition COND_MEDIT_OVER = new(ParamConst.B_MEDIT, false, ConditionType.Equals);
    public static readonly Condition COND_EMOJI = new(ParamConst.B_EMOJI, true, ConditionType.Equals);
    public static readonly Condition COND_JUMP = new(ParamConst.B_JUMP, true, ConditionType.Equals);
    public static readonly Condition COND_JUMP_OVER = new(ParamConst.B_JUMP, false, ConditionType.Equals);
    public static readonly Condition COND_DANCEID = new(ParamConst.B_DANCEID, true, ConditionType.Equals);
    public static readonly Condition COND_DANCEID_OVER = new(ParamConst.B_DANCEID, false, ConditionType.Equals);

    protected override void InitState()
    {
        base.InitState();
        AddState(new CollectState());
        AddState(new MeditationState());
        AddState(new EmojiState());
        AddState(new JumpState());
        AddState(new DanceState());
    }

    protected override void InitParam()
    {
        base.InitParam();
        AddParam(ParamConst.B_COLLECT, ParamType.Boolean);
        AddParam(ParamConst.B_MEDIT, ParamType.Boolean);
        AddParam(ParamConst.B_EMOJI, ParamType.Boolean);
        AddParam(ParamConst.B_JUMP, ParamType.Boolean);
        AddParam(ParamConst.B_DANCEID, ParamType.Boolean);
    }

    protected override void InitTransition()
    {
        To(State.FLOORDOWN, State.DIE, COND_MOTION_DONE, COND_DIE, COND_CHECKDIE_FUNC);

        To(State.STAND, State.COLLECT, COND_COLLECT);
        To(State.SHOW, State.COLLECT, COND_COLLECT);
        To(State.COLLECT, State.STAND, COND_COLLECT_OVER);

        To(State.STAND, State.JUMP, COND_JUMP);
        To(State.RUN, State.JUMP, COND_JUMP);
        To(State.SHOW, State.JUMP, COND_JUMP);
        // Both conditions must hold: clearing B_JUMP in mid-air waits for the motion, and a
        // finished motion waits for B_JUMP to clear.
        To(State.JUMP, State.STAND, COND_JUMP_OVER, COND_MOTION_DONE);

        To(State.STAND, State.MEDITATION, COND_MEDIT);
        To(State.SHOW, State.MEDITATION, COND_MEDIT);
        To(State.MEDITATION, State.STAND, COND_MEDIT_OVER);

        To(State.STAND, State.DANCEID, COND_DANCEID);
        To(State.SHOW, State.DANCEID, COND_DANCEID);
        To(State.DANCEID, State.STAND, COND_DANCEID_OVER);

        To(State.SHOW, State.EMOJI, COND_EMOJI);
        // Added last of the player's own ways out of STAND, so if B_COLLECT and B_EMOJI are both
        // true, collecting wins.
        To(State.STAND, State.EMOJI, COND_EMOJI);

        // No way back to STAND and none to DIE: an emote ends only through one of these.
        To(State.EMOJI, State.RUN, COND_MOVE, COND_CAN_MOVE);
        To(State.EMOJI, State.RIGIDITY, COND_RIGIDITY, COND_STOP);
        To(State.EMOJI, State.RigiditySlight, COND_RIGIDITY_SLIGHT, COND_STOP);
        To(State.EMOJI, State.COLLECT, COND_COLLECT);
        To(State.EMOJI, State.MEDITATION, COND_MEDIT);
        ToAttack(State.EMOJI);
        ToBehit(State.EMOJI);

        // Must stay last: called earlier, the fight graph's transitions from a shared state such
        // as STAND would be tried before the ones above.
        base.InitTransition();
    }
}
