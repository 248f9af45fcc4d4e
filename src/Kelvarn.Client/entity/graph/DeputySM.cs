namespace Kelvarn.Entity;

/// <summary>Deputies: the fight graph first, then appearing and fading away.</summary>
public class DeputySM : FightSM
{
    protected override void InitState()
    {
        base.InitState();
        AddAppearStates();
    }

    protected override void InitTransition()
    {
        base.InitTransition();
        SummonedTransitions();
    }
}
