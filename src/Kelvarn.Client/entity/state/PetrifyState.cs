/*
 * Control effect that clears B_PETRIFY once the root's buffs no longer include
 * BuffEffectType.Petrify.
 */
using Kelvarn.Config;

namespace Kelvarn.Entity;

public class PetrifyState : ControlEffectState
{
    public PetrifyState() : base(State.PETRIFY, "#006BFF", ParamConst.B_PETRIFY, BuffEffectType.Petrify)
    {
    }
}
