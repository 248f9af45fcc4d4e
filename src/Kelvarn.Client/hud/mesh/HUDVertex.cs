/*
 * Holds the data of a HUD quad and recycles quads through a static free list chained by m_pNext. A
 * caller takes a quad with QueryVertex, sets its anchor and, for a sprite, SpriteID and hudGif,
 * then fills corners and UVs through InitChar, InitSprite or SlicedFill. HUDMesh.PushHUDVertex
 * gives it a slot, and the mesh turns the fields into vertices at its next rebuild. Apart from
 * SlicedFill, the fill methods and setters do not mark the mesh, so an edit to a quad already
 * pushed needs VertexDirty or AnchorDirty.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One HUD quad: a glyph of the HUD font or a sprite of a HUD atlas, anchored at <see cref="WorldPos"/> and displaced
/// by pixel offsets (x right, y up). Quads are pooled for the life of the process and keep their id when recycled.
/// </summary>
public sealed class HUDVertex
{
    private static HUDVertex? s_freeList;
    private static int s_freeCount;
    private static int s_nextId;

    public HUDVertex? m_pNext;
    public int m_nID;
    public Vector2 vecRU, vecRD, vecLD, vecLU;
    public Vector2 uvRD, uvRU, uvLU, uvLD;
    public Color32 clrRD, clrRU, clrLU, clrLD;
    public Vector3 WorldPos;
    public Vector2 Offset;
    /// <summary>
    /// Added after scaling, whereas Offset scales with the corners: corner x 10, Offset 4, Move 3
    /// and scale 2 give (10 + 4) * 2 + 3 = 31 pixels.
    /// </summary>
    public Vector2 Move;
    public float scale = 1f;
    public int SpriteID;
    public int AtlasID;
    public char ch;
    public short width;
    public short height;
    public HUDMesh? hudMesh;
    /// <summary>
    /// Can lag behind the real slot after an erase or sort, and is 0 before any push, so HUDMesh
    /// checks what the slot holds before relying on it.
    /// </summary>
    public int m_hudVertexIndex;
    public HUDGif? hudGif;

    // The quad of the engine mesh that draws this one (shared by an outlined glyph's copies), as last written.
    internal int m_nDrawSlot;

    public int ID => m_nID;

    public float Scale
    {
        get => scale;
        set => scale = value;
    }

    public static int FreeCount => s_freeCount;

    internal static void ResetPoolForTests()
    {
        s_freeList = null;
        s_freeCount = 0;
        // Ids restart at 1, so a quad kept from before would share its id with a new one, and
        // HUDMesh erases and sorts by id.
        s_nextId = 0;
    }

    /// <summary>
    /// A recycled quad still carries its last user's values, except hudGif, so callers set what
    /// they need.
    /// </summary>
    public static HUDVertex QueryVertex()
    {
        var v = s_freeList;
        if (v != null)
        {
            s_freeList = v.m_pNext;
            v.m_pNext = null;
            s_freeCount--;
            return v;
        }

        return new HUDVertex { m_nID = ++s_nextId };
    }

    /// <summary>
    /// Release a quad once per query: releasing the list's head again links it to itself, and two
    /// callers then get the same quad.
    /// </summary>
    public static void ReleaseVertex(HUDVertex? v)
    {
        if (v == null)
        {
            return;
        }

        v.hudGif = null;
        v.m_pNext = s_freeList;
        s_freeList = v;
        s_freeCount++;
    }

    /// <summary>Takes the quads out of their meshes, gives them back to the pool and empties the list.</summary>
    public static void ReleaseAll(List<HUDVertex> quads)
    {
        // Going backwards leaves the first quad on top of the free list, so it is handed out next.
        for (var i = quads.Count - 1; i >= 0; i--)
        {
            var q = quads[i];
            q.hudMesh?.EraseHUDVertex(q);
            q.hudMesh = null;
            ReleaseVertex(q);
        }

        quads.Clear();
    }

    /// <summary>
    /// With GlyphWidth 8 and MaxX 10, MinX -1 gives 11 and MinX 2 gives 12; a GlyphWidth of 10 or
    /// more is returned as it is.
    /// </summary>
    public static int GetCharWidth(in CharacterInfo glyph)
    {
        var w = (int)glyph.GlyphWidth;
        var maxX = (int)glyph.MaxX;
        var minX = (int)glyph.MinX;
        if (w >= maxX)
        {
            return w;
        }

        return minX < 0 ? maxX - minX : maxX + minX;
    }

    public static Rect ConvertToTexCoords(Rect rect, int texWidth, int texHeight)
    {
        if (texWidth == 0 || texHeight == 0)
        {
            return rect;
        }

        var xMin = rect.XMin / texWidth;
        var xMax = rect.XMax / texWidth;
        // Flips y: in a 256-pixel-high texture, rows 0 to 64 become 0.75 to 1.
        var yMin = 1f - rect.YMax / texHeight;
        var yMax = 1f - rect.YMin / texHeight;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    public void InitChar(in CharacterInfo glyph)
    {
        width = (short)GetCharWidth(glyph);
        height = (short)glyph.GlyphHeight;
        scale = 1f;
        AtlasID = 0;
        vecRU = new Vector2(glyph.MaxX, glyph.MinY);
        vecRD = new Vector2(glyph.MaxX, glyph.MaxY);
        vecLD = new Vector2(glyph.MinX, glyph.MaxY);
        vecLU = new Vector2(glyph.MinX, glyph.MinY);
        RebuildCharUV(glyph);
    }

    public void RebuildCharUV(in CharacterInfo glyph)
    {
        uvRU = glyph.UvBottomRight;
        uvRD = glyph.UvTopRight;
        uvLD = glyph.UvTopLeft;
        uvLU = glyph.UvBottomLeft;
    }

    public void InitSprite(int w = 0, int h = 0)
    {
        ch = '\0';
        // Stays -1 for an unknown sprite, whose size, corners and colours are left untouched;
        // HUDNumberEntry.Push tests for this.
        AtlasID = -1;
        var mng = CAtlasMng.Instance;
        var sprite = mng.GetSpriteByID(SpriteID);
        if (sprite == null)
        {
            return;
        }

        AtlasID = sprite.m_nAtlasID;
        if (w <= 0)
        {
            w = (int)(sprite.outer.width + 0.5f);
        }

        if (h <= 0)
        {
            h = (int)(sprite.outer.height + 0.5f);
        }

        width = (short)w;
        height = (short)h;
        scale = 1f;

        var uv = sprite.outer;
        var atlas = mng.GetAtlasByID(AtlasID);
        if (atlas != null && atlas.coordinates == Coordinates.Pixels)
        {
            uv = ConvertToTexCoords(uv, atlas.m_nTexWidth, atlas.m_nTexHeight);
        }

        // Animated quads hang down from the sprite's offset (oy 5, h 20 spans -15 to 5), others
        // rise from 0 to h; the V coordinates swap to match.
        if (hudGif != null)
        {
            var ox = sprite.offset.x;
            var oy = sprite.offset.y;
            vecLU = new Vector2(ox, oy);
            vecRU = new Vector2(ox + w, oy);
            vecRD = new Vector2(ox + w, oy - h);
            vecLD = new Vector2(ox, oy - h);
            uvRU = new Vector2(uv.XMax, uv.YMax);
            uvRD = new Vector2(uv.XMax, uv.YMin);
            uvLD = new Vector2(uv.XMin, uv.YMin);
            uvLU = new Vector2(uv.XMin, uv.YMax);
        }
        else
        {
            vecLU = new Vector2(0f, 0f);
            vecRU = new Vector2(w, 0f);
            vecRD = new Vector2(w, h);
            vecLD = new Vector2(0f, h);
            uvRU = new Vector2(uv.XMax, uv.YMin);
            uvRD = new Vector2(uv.XMax, uv.YMax);
            uvLD = new Vector2(uv.XMin, uv.YMax);
            uvLU = new Vector2(uv.XMin, uv.YMin);
        }

        SetColor(new Color32(255, 255, 255, 255));
    }

    public void SlicedFill(int w, int h, int offsetX, int offsetY, float uvL, float uvT, float uvR, float uvB)
    {
        scale = 1f;
        ch = '\0';
        vecLU = new Vector2(offsetX, offsetY);
        vecRU = new Vector2(offsetX + w, offsetY);
        vecRD = new Vector2(offsetX + w, offsetY + h);
        vecLD = new Vector2(offsetX, offsetY + h);
        uvLU = new Vector2(uvL, uvT);
        uvRU = new Vector2(uvR, uvT);
        uvRD = new Vector2(uvR, uvB);
        uvLD = new Vector2(uvL, uvB);
        SetColor(new Color32(255, 255, 255, 255));
        // A quad not yet in a mesh needs no mark, since pushing it marks its slot.
        hudMesh?.VertexDirty(this);
    }

    public void SetColor(Color32 c)
    {
        clrLD = clrLU = clrRU = clrRD = c;
    }
}
