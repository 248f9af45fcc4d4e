using Kelvarn.Config;

namespace Kelvarn.Entity;

public class StunState : ControlEffectState
{
    public StunState() : base(State.STUN, "#FFC711", ParamConst.B_STUN, BuffEffectType.Stun)
    {
    }

    // A stun can follow a knock-up; its end lands the entity.
    protected override bool ClearsHitFlagsOnLeave => true;
}
