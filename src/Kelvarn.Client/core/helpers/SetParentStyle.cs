namespace Kelvarn;

/// <summary>What a re-parent keeps.</summary>
public enum SetParentStyle
{
    KeepWorldTransform = 0,
    KeepLocalTransform = 1,
    ResetLocal = 2,
}
