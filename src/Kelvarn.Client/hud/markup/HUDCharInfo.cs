using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One layout element of a parsed HUD text: a glyph, a sprite, a space or a line break.</summary>
public struct HUDCharInfo
{
    public UIFontUnitType CharType;
    public bool bChar;
    public bool bCustomColor;
    public char ch;
    public int SpriteID;
    public short SpriteWidth;
    public short SpriteHeight;
    public Color32 CustomColor;
    public int nX;
    public int nY;
    public int nLine;
    public int LineH;
}
