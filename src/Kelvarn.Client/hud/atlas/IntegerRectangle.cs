/*
 * Holds a mutable rectangle with its lower-left corner and size, which pooling overwrites in place
 * for each new use.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>A packing rectangle in whole texels, y from the bottom edge; pooled by the atlas managers.</summary>
public sealed class IntegerRectangle
{
    public int x;
    public int y;
    public int width;
    public int height;

    public IntegerRectangle(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// The first texel outside: x 0 and width 64 give 64. A neighbour on the right therefore has x
    /// equal to this, which is what merging compares.
    /// </summary>
    public int right => x + width;

    public int top => y + height;

    public int size => width * height;

    public Rect rect => new(x, y, width, height);

    public bool SameAs(int ox, int oy, int owidth, int oheight) => x == ox && y == oy && width == owidth && height == oheight;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "x{0}_y:{1}_width:{2}_height{3}_top:{4}_right{5}", x, y, width, height, top, right);
}
