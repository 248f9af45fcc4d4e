using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>An exposed bone's pose in one baked frame: the translation and rotation of its skin matrix.</summary>
public struct BonePose
{
    public Vector3 localPosition;
    public Quaternion localRotation;
    public Vector3 localScale;
}
