namespace Kelvarn.Entity;

/// <summary>
/// Monsters: their own transitions come before the fight graph's, so a finished death fades away before it could
/// revive, and the appear motion cannot be interrupted.
/// </summary>
public class MonsterSM : FightSM
{
    protected override void InitState()
    {
        base.InitState();
        AddAppearStates();
    }

    protected override void InitTransition()
    {
        To(State.APPEAR, State.STAND, COND_MOTION_DONE);
        To(State.APPEAR, State.RUN, COND_MOVE, COND_CAN_MOVE);
        To(State.APPEAR, State.SKILL, COND_ATTACK);
        To(State.DIE, State.DISAPPEAR, COND_MOTION_DONE);
        To(State.FLOORDOWN, State.DISAPPEAR, COND_MOTION_DONE, COND_DIE, COND_CHECKDIE_FUNC);
        base.InitTransition();
    }
}
