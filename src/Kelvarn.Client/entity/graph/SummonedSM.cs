namespace Kelvarn.Entity;

/// <summary>
/// Pets, followers and deputies: the fight graph first, then appearing and fading away, so a finished death tries
/// revival before it fades.
/// </summary>
public abstract class SummonedSM : FightSM
{
    protected override void InitState()
    {
        base.InitState();
        AddAppearStates();
    }

    protected override void InitTransition()
    {
        base.InitTransition();
        To(State.APPEAR, State.STAND, COND_MOTION_DONE);
        To(State.APPEAR, State.RIGIDITY, COND_RIGIDITY);
        To(State.APPEAR, State.RigiditySlight, COND_RIGIDITY_SLIGHT);
        To(State.DIE, State.DISAPPEAR, COND_MOTION_DONE);
        To(State.FLOORDOWN, State.DISAPPEAR, COND_MOTION_DONE, COND_DIE, COND_CHECKDIE_FUNC);
        ToBehit(State.APPEAR);
    }
}
