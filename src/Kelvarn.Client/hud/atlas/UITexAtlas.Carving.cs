/*
 * Removes already placed sprites from an atlas's list of free rectangles, so that later packing
 * cannot draw over them. AddExistSprite records a sprite and calls UpdateFreeArea, which converts
 * its rectangle to the bottom-up packing space. If one free rectangle contains it, that one is
 * split around it; otherwise each free rectangle it crosses is replaced by the parts outside it.
 * Splitting can leave empty or needlessly small pieces, which MergeFreeArea joins and drops.
 */
namespace Kelvarn.Game;

// Cutting the sprites an offline packer placed out of a prebuilt atlas's free space.
public sealed partial class UITexAtlas
{
    public void AddExistSprite(UISpriteInfo? sprite)
    {
        if (sprite is null)
        {
            return;
        }
        // With a duplicate name the first record stays in UsingRects, but the second one's area is
        // still carved out below, since its pixels occupy the texture too.
        if (!UsingRects.TryAdd(sprite.name, sprite))
        {
            LogHelper.Error("atlas " + m_szAtlasName + " holds two sprites named " + sprite.name);
        }
        UpdateFreeArea(sprite);
    }

    public void UpdateFreeArea(UISpriteInfo sprite)
    {
        var n = FreeAreas.Count;
        var o = sprite.outer;
        // Sprite rectangles count y from the top and free areas from the bottom, so the lower edge
        // is the texture height less the sprite's bottom: with height 1024, y 100 and sprite
        // height 50 it is 874.
        var divider = CAtlasMng.AllocateRectangle((int)o.x, (int)(m_nTexHeight - (o.y + o.height)), (int)o.width, (int)o.height);
        for (var i = 0; i < n; i++)
        {
            var free = FreeAreas[i];
            if (!Contains(free, divider))
            {
                continue;
            }
            sprite.useArea = divider;
            // An exact match leaves nothing to split. Otherwise the pieces are made before free
            // goes back to the pool, since their allocation could overwrite it.
            if (!free.SameAs(divider.x, divider.y, divider.width, divider.height))
            {
                GenerateDividedAreasFourCorner(divider, free);
            }
            RemoveFreeArea(free);
            // One containing rectangle settles it, and the list has just changed under the loop,
            // so the search must stop here.
            return;
        }
        // No single free rectangle holds the sprite. The crossed ones are collected first because
        // EraseArea appends to FreeAreas, which a running foreach does not allow.
        var crossed = new List<IntegerRectangle>();
        foreach (var free in FreeAreas)
        {
            if (Intersect(free, divider))
            {
                crossed.Add(free);
            }
        }
        foreach (var free in crossed)
        {
            FreeAreas.Remove(free);
            EraseArea(free, divider);
            // Given back last, as EraseArea reads free while allocating its pieces.
            CAtlasMng.ReleaseRectangle(free);
        }
    }

    /// <summary>
    /// Shared edges count as inside, so a rectangle contains itself.
    /// </summary>
    public static bool Contains(IntegerRectangle free, IntegerRectangle used) =>
        used.x >= free.x && used.right <= free.right && used.y >= free.y && used.top <= free.top;

    /// <summary>
    /// Strict comparisons: rectangles that merely touch along an edge do not intersect.
    /// </summary>
    public static bool Intersect(IntegerRectangle free, IntegerRectangle used) =>
        used.x < free.right && used.right > free.x && used.y < free.top && used.top > free.y;

    /// <summary>
    /// The strips above and below take the full width, those at the sides just the divider's
    /// height, so the pieces never overlap. Free (0,0,100,100) around divider (20,30,10,10) gives
    /// right (30,30,70,10), top (0,40,100,60), left (0,30,20,10) and bottom (0,0,100,30). The
    /// divider must lie inside freeArea.
    /// </summary>
    public void GenerateDividedAreasFourCorner(IntegerRectangle divider, IntegerRectangle freeArea)
    {
        var f = freeArea;
        // Each piece is kept when the side computed here is positive; a zero other side is dropped by MergeFreeArea.
        if (f.right - divider.right > 0)
        {
            FreeAreas.Add(CAtlasMng.AllocateRectangle(divider.right, divider.y, f.right - divider.right, divider.height));
        }
        if (f.top - divider.top > 0)
        {
            FreeAreas.Add(CAtlasMng.AllocateRectangle(f.x, divider.top, f.width, f.top - divider.top));
        }
        if (divider.x - f.x > 0)
        {
            FreeAreas.Add(CAtlasMng.AllocateRectangle(f.x, divider.y, divider.x - f.x, divider.height));
        }
        if (divider.y - f.y > 0)
        {
            FreeAreas.Add(CAtlasMng.AllocateRectangle(f.x, f.y, f.width, divider.y - f.y));
        }
    }

    /// <summary>Appends the parts of <paramref name="free"/> outside <paramref name="erase"/>, by how the two lie on each axis.</summary>
    public void EraseArea(IntegerRectangle free, IntegerRectangle erase)
    {
        var f = free;
        var e = erase;
        static bool Inside(int value, int min, int max) => min <= value && value < max;
        if (Inside(f.x, e.x, e.right) && Inside(f.y, e.y, e.top) && Inside(f.right, e.x, e.right) && Inside(f.top, e.y, e.top))
        {
            return;
        }
        // Horizontal case: 1 the erased area spans the full width, 2 it covers the left side, 3
        // the right side, 4 it lies strictly between. The vertical code below reads differently: 1
        // covers the bottom, 2 lies within, 3 covers the top, 4 extends past both ends.
        var h = e.x <= f.x && e.right >= f.right ? 1 : e.x <= f.x && e.right <= f.right ? 2 : e.x >= f.x && e.right >= f.right ? 3 : 4;
        var v = e.y <= f.y && e.top <= f.top ? 1 : e.y >= f.y && e.top <= f.top ? 2 : e.y >= f.y && e.top >= f.top ? 3 : 4;
        void Piece(int x, int y, int width, int height) => FreeAreas.Add(CAtlasMng.AllocateRectangle(x, y, width, height));
        void High() => Piece(f.x, e.top, f.width, f.top - e.top);
        void Low() => Piece(f.x, f.y, f.width, e.y - f.y);
        void FullLeft() => Piece(f.x, f.y, e.x - f.x, f.height);
        void FullRight() => Piece(e.right, f.y, f.right - e.right, f.height);
        // Free (0,0,40,100) less erase (30,20,30,10) is case (3, 2): High gives (0,30,40,70), Low
        // (0,0,40,20) and the left piece (0,20,30,10). Case (1, 4) is absent because nothing
        // remains; (4, 2) lies wholly inside, which UpdateFreeArea handles before it gets here.
        switch (h, v)
        {
            case (1, 1): High(); break;
            case (1, 2): High(); Low(); break;
            case (1, 3): Low(); break;
            case (2, 1): High(); Piece(e.right, f.y, f.right - e.right, e.top - f.y); break;
            case (2, 2): High(); Low(); Piece(e.right, e.y, f.right - e.right, e.height); break;
            case (2, 3): Piece(e.right, e.y, f.right - e.right, f.top - e.y); Low(); break;
            case (2, 4): FullRight(); break;
            case (3, 1): High(); Piece(f.x, f.y, e.x - f.x, e.top - f.y); break;
            case (3, 2): High(); Low(); Piece(f.x, e.y, e.x - f.x, e.height); break;
            case (3, 3): Low(); Piece(f.x, e.y, e.x - f.x, f.top - e.y); break;
            case (3, 4): FullLeft(); break;
            case (4, 1): FullLeft(); Piece(e.x, e.top, e.width, f.top - e.top); FullRight(); break;
            case (4, 3): FullLeft(); Piece(e.x, f.y, e.width, e.y - f.y); FullRight(); break;
            case (4, 4): FullLeft(); FullRight(); break;
        }
    }

    /// <summary>Gives every free rectangle back through <see cref="MergeArea"/>, then drops the empty ones.</summary>
    public void MergeFreeArea()
    {
        for (var i = 0; i < FreeAreas.Count; i++)
        {
            var r = FreeAreas[i];
            // Taken out first because MergeArea appends the rectangle, or the larger one it
            // became, at the end; otherwise it would be listed twice. The list never grows this
            // way, so the loop ends.
            FreeAreas.RemoveAt(i);
            MergeArea(r);
        }
        FreeAreas.RemoveAll(r => r.width == 0 || r.height == 0);
    }
}
