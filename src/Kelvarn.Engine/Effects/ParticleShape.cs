namespace Kelvarn.Engine;

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along local +z, spreading by <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone = 0,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere = 1,

    /// <summary>From inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, along local +z.</summary>
    Box = 2,
}
