namespace Kelvarn.Game;

/// <summary>Story block of the kind ColorMask.</summary>
public class ColorMaskData : BaseBlockData
{
    public float sAlpha;
    public float eAlpha;
    public string? color;
}
