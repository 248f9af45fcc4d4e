/*
 * Control effect that clears B_TEMPTATION once the root's buffs no longer include
 * BuffEffectType.Temptation.
 */
using Kelvarn.Config;

namespace Kelvarn.Entity;

public class TempTationState : ControlEffectState
{
    public TempTationState() : base(State.TEMPTATION, "#D500F8", ParamConst.B_TEMPTATION, BuffEffectType.Temptation)
    {
    }
}
