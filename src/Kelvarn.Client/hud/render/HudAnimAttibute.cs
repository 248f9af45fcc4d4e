namespace Kelvarn.Game;

/// <summary>How one damage-number type moves, scales and fades over its life.</summary>
public struct HudAnimAttibute
{
    public HudCurve? AlphaCurve;
    public HudCurve? ScaleCurve;
    public HudCurve? MoveCurve;
    public HudCurve? MoveXCurve;
    public float OffsetX;
    public float OffsetY;
    public int SpriteGap;
    public HUDAlignType AlignType;
}
