using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>One inline image tag of a link text: which sprite, at which glyph, how big.</summary>
public class SpriteTagInfor
{
    public string name = string.Empty;

    /// <summary>Glyph index of the tag's placeholder among the generated glyphs.</summary>
    public int index;

    /// <summary>Width (size × width factor) and height (size).</summary>
    public Vector2 size;

    /// <summary>Length of the tag in characters.</summary>
    public int Length;
}
