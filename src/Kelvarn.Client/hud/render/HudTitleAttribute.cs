using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>How one title type or bubble kind lays out and colours its text.</summary>
public struct HudTitleAttribute
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
    }

    public Effect Style;
    public Color32 clrShadow;
    public int OffsetX;
    public int OffsetY;
    public Color clrLeftUp;
    public Color clrLeftDown;
    public Color clrRightUp;
    public Color clrRightDown;
    public int CharGap;
    public int LineGap;
    public int Height;
    public HUDAlignType AlignType;
    public int LockMaxHeight;
    public int SpriteReduceHeight;
    public int SpriteOffsetY;
    public int FontOffsetY;
}
