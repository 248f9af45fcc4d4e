using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>One sprite of a sprite sheet, keyed by the number in its name.</summary>
public class SpriteInfor
{
    public int ID;
    public string name = string.Empty;
    public Vector2 pivot;

    /// <summary>x, y, width, height in texture pixels.</summary>
    public Rect rect;

    public Sprite? sprite;
}
