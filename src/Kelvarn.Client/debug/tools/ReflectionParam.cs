using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>A clip-plane offset placed on a scene object; the planar reflection reads its own setting, not this.</summary>
public sealed class ReflectionParam : Behaviour
{
    public float OFFSET;
}
