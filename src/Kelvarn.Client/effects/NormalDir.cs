namespace Kelvarn.Effect;

/// <summary>The local axis of an object that <see cref="SfxFaceCamera"/> points at the camera.</summary>
public enum NormalDir
{
    PositiveX = 0,
    PositiveY = 1,
    PositiveZ = 2,
    NegativeX = 3,
    NegativeY = 4,
    NegativeZ = 5,
}
