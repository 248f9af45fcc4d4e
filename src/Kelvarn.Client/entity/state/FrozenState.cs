/*
 * Control effect that clears B_FROZEN once the root's buffs no longer include
 * BuffEffectType.Frozen.
 */
using Kelvarn.Config;

namespace Kelvarn.Entity;

public class FrozenState : ControlEffectState
{
    public FrozenState() : base(State.FROZEN, "#00F8F7", ParamConst.B_FROZEN, BuffEffectType.Frozen)
    {
    }
}
