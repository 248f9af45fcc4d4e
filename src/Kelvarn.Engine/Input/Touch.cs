namespace Kelvarn.Engine;

/// <summary>One touch of a frame; on the desktop the held left mouse button is touch 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
