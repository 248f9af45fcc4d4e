using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Draws a shadowed or outlined glyph (its one or four shadow copies, then the glyph, one after the other in the font
/// mesh) as one quad over all of them, whose shader blends the copies and the glyph in the same order. The quads stay
/// as they are for everyone else; only the vertices change. Copies merge only when that gives the same pixels: the
/// same glyph shape, texture rectangle, anchor and scale, each copy and the glyph of one colour, the copies of one
/// colour, and for an outline the four shifts (x, y), (x, -y), (-x, y), (-x, -y). The copies of a glyph without
/// area (a space) are one quad without area.
/// </summary>
internal static class HUDGlyphMerge
{
    /// <summary>How many quads from slot <paramref name="j"/> on draw as one: 5 (outline), 2 (shadow) or 1.</summary>
    public static int GroupAt(HUDVertex?[] quads, int j, int count)
    {
        var first = quads[j]!;
        if (Empty(first))
        {
            // Copies of a glyph without area (a space) show nothing, however coloured or moved: one quad stands for them.
            var e = j + 1;
            while (e < count && e < j + 5 && SameGlyph(first, quads[e]!))
            {
                e++;
            }

            return e - j;
        }

        if (!OneColour(first))
        {
            return 1;
        }

        if (j + 4 < count && Outline(quads, j))
        {
            return 5;
        }

        return j + 1 < count && Joins(first, quads[j + 1]!) ? 2 : 1;
    }

    // The cheap tests first: most quads fail on the shifts or the glyph, and the glyph's own tests are made once.
    private static bool Outline(HUDVertex?[] quads, int j)
    {
        var face = quads[j + 4]!;
        var m = quads[j]!.Move - face.Move;
        if (quads[j + 1]!.Move - face.Move != new Vector2(m.x, -m.y)
            || quads[j + 2]!.Move - face.Move != new Vector2(-m.x, m.y)
            || quads[j + 3]!.Move - face.Move != new Vector2(-m.x, -m.y)
            || !OneColour(face) || !Upright(face))
        {
            return false;
        }

        var colour = quads[j]!.clrLD;
        for (var i = j; i < j + 4; i++)
        {
            var copy = quads[i]!;
            if (copy.clrLD != colour || !OneColour(copy) || !SameGlyph(copy, face))
            {
                return false;
            }
        }

        return true;
    }

    // A one-colour copy of the glyph drawn next: same shape, texture, anchor and scale, shifted by its move alone.
    private static bool Joins(HUDVertex copy, HUDVertex face) =>
        OneColour(copy) && OneColour(face) && SameGlyph(copy, face) && Upright(face);

    /// <summary>Whether the two quads are the same glyph at the same place and scale, whatever their colours and moves.</summary>
    public static bool SameGlyph(HUDVertex a, HUDVertex b) =>
        a.hudGif == null && b.hudGif == null
        && a.WorldPos == b.WorldPos && a.scale == b.scale && a.Offset == b.Offset
        && a.vecLD == b.vecLD && a.vecLU == b.vecLU && a.vecRU == b.vecRU && a.vecRD == b.vecRD
        && a.uvLD == b.uvLD && a.uvLU == b.uvLU && a.uvRU == b.uvRU && a.uvRD == b.uvRD;

    private static bool OneColour(HUDVertex q) => q.clrLD == q.clrLU && q.clrLD == q.clrRU && q.clrLD == q.clrRD;

    /// <summary>An axis-aligned quad without width or height: it covers no pixel wherever it is moved.</summary>
    public static bool Empty(HUDVertex q) =>
        q.vecLD.x == q.vecLU.x && q.vecRU.x == q.vecRD.x && q.vecLU.y == q.vecRU.y && q.vecLD.y == q.vecRD.y
        && (q.vecLU.x == q.vecRU.x || q.vecLU.y == q.vecLD.y) && q.hudGif == null;

    // An axis-aligned rectangle of some size on screen and in the texture, so texture coordinates follow x and y alone.
    private static bool Upright(HUDVertex q) =>
        q.vecLD.x == q.vecLU.x && q.vecRU.x == q.vecRD.x && q.vecLU.y == q.vecRU.y && q.vecLD.y == q.vecRD.y
        && q.vecLU.x != q.vecRU.x && q.vecLU.y != q.vecLD.y
        && q.uvLD.x == q.uvLU.x && q.uvRU.x == q.uvRD.x && q.uvLU.y == q.uvRU.y && q.uvLD.y == q.uvRD.y
        && q.scale != 0f && float.IsFinite(q.scale);

    /// <summary>
    /// Writes the quads [j, j + size) (copies, then the glyph) as one quad at vertex <paramref name="o"/>: the bounds
    /// of all their corners, with the glyph's texture coordinates carried on to them, the first copy's shift in texture
    /// coordinates and the copy count in the normal, the glyph's texture rectangle in the tangent and the copies'
    /// colour in the second colour.
    /// </summary>
    public static void Write(HUDVertex?[] quads, int j, int size, int o, float inv, Vector3[] verts, Vector2[] offsets,
        Vector2[] uvs, Color32[] cols, Vector3[] taps, Vector4[] rects, Color32[] shadows)
    {
        var face = quads[j + size - 1]!;
        var s = face.scale;
        var off = face.Offset * inv;
        var faceMove = face.Move * inv;
        // The glyph's own corners, as a plain quad would have them.
        var ld = faceMove + (face.vecLD * inv + off) * s;
        var lu = faceMove + (face.vecLU * inv + off) * s;
        var ru = faceMove + (face.vecRU * inv + off) * s;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var i = j; i < j + size; i++)
        {
            var q = quads[i]!;
            var move = q.Move * inv;
            Bound(move + (q.vecLD * inv + off) * s, ref minX, ref maxX, ref minY, ref maxY);
            Bound(move + (q.vecRU * inv + off) * s, ref minX, ref maxX, ref minY, ref maxY);
        }

        // Texture coordinates per unit of offset, along x from the left corners and along y from the upper ones.
        var du = (face.uvRU.x - face.uvLU.x) / (ru.x - lu.x);
        var dv = (face.uvLD.y - face.uvLU.y) / (ld.y - lu.y);
        var leftX = lu.x <= ru.x ? minX : maxX;
        var rightX = lu.x <= ru.x ? maxX : minX;
        var downY = ld.y <= lu.y ? minY : maxY;
        var upY = ld.y <= lu.y ? maxY : minY;
        var uL = face.uvLU.x + (leftX - lu.x) * du;
        var uR = face.uvRU.x + (rightX - ru.x) * du;
        var vU = face.uvLU.y + (upY - lu.y) * dv;
        var vD = face.uvLD.y + (downY - ld.y) * dv;

        var p = face.WorldPos;
        verts[o] = verts[o + 1] = verts[o + 2] = verts[o + 3] = p;
        offsets[o] = new Vector2(leftX, downY);
        offsets[o + 1] = new Vector2(leftX, upY);
        offsets[o + 2] = new Vector2(rightX, upY);
        offsets[o + 3] = new Vector2(rightX, downY);
        uvs[o] = new Vector2(uL, vD);
        uvs[o + 1] = new Vector2(uL, vU);
        uvs[o + 2] = new Vector2(uR, vU);
        uvs[o + 3] = new Vector2(uR, vD);
        cols[o] = cols[o + 1] = cols[o + 2] = cols[o + 3] = face.clrLD;

        var shift = quads[j]!.Move * inv - faceMove;
        var tap = new Vector3(shift.x * du, shift.y * dv, size - 1);
        taps[o] = taps[o + 1] = taps[o + 2] = taps[o + 3] = tap;
        var rect = new Vector4(
            MathF.Min(face.uvLU.x, face.uvRU.x), MathF.Min(face.uvLU.y, face.uvLD.y),
            MathF.Max(face.uvLU.x, face.uvRU.x), MathF.Max(face.uvLU.y, face.uvLD.y));
        rects[o] = rects[o + 1] = rects[o + 2] = rects[o + 3] = rect;
        var shadow = quads[j]!.clrLD;
        shadows[o] = shadows[o + 1] = shadows[o + 2] = shadows[o + 3] = shadow;
    }

    private static void Bound(Vector2 p, ref float minX, ref float maxX, ref float minY, ref float maxY)
    {
        minX = MathF.Min(minX, p.x);
        maxX = MathF.Max(maxX, p.x);
        minY = MathF.Min(minY, p.y);
        maxY = MathF.Max(maxY, p.y);
    }
}
