namespace Kelvarn.Entity;

/// <summary>Pets and followers: the fight graph first, then appearing and fading away.</summary>
public class PetSM : FightSM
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
