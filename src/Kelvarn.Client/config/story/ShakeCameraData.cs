namespace Kelvarn.Game;

/// <summary>Story block of the kind ShakeCamera.</summary>
public class ShakeCameraData : BaseBlockData
{
    public int shakeId;
}
