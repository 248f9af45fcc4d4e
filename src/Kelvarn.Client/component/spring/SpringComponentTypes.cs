using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The spring-bone behaviours that model templates may carry, registered for the template reader.</summary>
public static class SpringComponentTypes
{
    public static void Register()
    {
        ComponentTypes.Register<SpringManager>();
        ComponentTypes.Register<SpringBone>();
        ComponentTypes.Register<SpringCollider>();
    }
}
