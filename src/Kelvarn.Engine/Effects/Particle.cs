namespace Kelvarn.Engine;

/// <summary>One live particle: where it is (in the system's simulation space), how it moves, its age and looks now.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>The size now, after the size-over-lifetime keys.</summary>
    public float Size;

    /// <summary>The colour now, after the colour-over-lifetime keys.</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
