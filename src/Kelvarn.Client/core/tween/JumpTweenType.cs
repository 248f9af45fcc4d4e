namespace Kelvarn;

/// <summary>Shape of a jump tween's arc.</summary>
public enum JumpTweenType
{
    None = 0,
    Up = 1,
    Down = 2,
}
