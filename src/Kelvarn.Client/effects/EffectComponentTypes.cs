using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The effect components that effect templates may carry, registered for the template reader.</summary>
public static class EffectComponentTypes
{
    public static void Register()
    {
        ComponentTypes.Register<KvEffectInnerGroup>();
        ComponentTypes.Register<SfxDelay>();
        ComponentTypes.Register<SfxDestroy>();
        ComponentTypes.Register<SfxFaceCamera>();
    }
}
