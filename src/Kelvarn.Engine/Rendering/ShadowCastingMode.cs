namespace Kelvarn.Engine;

/// <summary>Whether a renderer casts shadows from the main light, and whether it is drawn otherwise.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    /// <summary>Casts from both sides of its faces, for open meshes seen from behind by the light.</summary>
    TwoSided = 2,
    /// <summary>Casts, and cameras do not draw it.</summary>
    ShadowsOnly = 3,
}
