/*
 * Control effect that clears B_IMPRISON once the root's buffs no longer include
 * BuffEffectType.Imprison.
 */
using Kelvarn.Config;

namespace Kelvarn.Entity;

public class ImprisonState : ControlEffectState
{
    public ImprisonState() : base(State.IMPRISON, "#22FF04", ParamConst.B_IMPRISON, BuffEffectType.Imprison)
    {
    }
}
