using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The quads of one HUD element over the scene (a head title or a chat bubble), all anchored at one point and
/// placed by pixel offsets from it.
/// </summary>
public class HUDTitleBase
{
    public Transform? Transform;
    public float m_fDistToCamera;
    public Vector3 m_vPos;
    public float m_fScale = 1f;
    public float m_fOffsetY;
    public List<HUDVertex> m_aSprite = new();

    // Goes up whenever the title's own code adds, drops or reshapes quads, so a still title is re-placed after it.
    internal int m_nQuadStamp;

    /// <summary>Tells the title its quads were changed from outside (the scripts' helpers).</summary>
    public void TouchQuads() => m_nQuadStamp++;

    // The layout's own copy of the parsed elements, so a layout that waits survives another parse.
    protected HUDCharInfo[] m_Parsed = [];

    private HUDVertex NewQuad(float x, float y)
    {
        m_nQuadStamp++;
        var v = HUDVertex.QueryVertex();
        v.hudMesh = null;
        v.hudGif = null;
        v.WorldPos = m_vPos;
        v.Offset = new Vector2(x, y);
        v.Move = default;
        return v;
    }

    public HUDVertex PushChar(in CharacterInfo glyph, char ch, float x, float y, Color32 clrLU, Color32 clrLD, Color32 clrRU, Color32 clrRD)
    {
        var v = NewQuad(x, y);
        v.ch = ch;
        v.clrLU = clrLU;
        v.clrLD = clrLD;
        v.clrRU = clrRU;
        v.clrRD = clrRD;
        v.InitChar(glyph);
        v.scale = m_fScale;
        m_aSprite.Add(v);
        return v;
    }

    /// <summary>Parses the markup into <see cref="m_Parsed"/>; gives the element count and the drawable text.</summary>
    protected async Task<(int Count, string Text)> ParseOwn(string? text)
    {
        var parser = HUDTextParse.Instance;
        await parser.ParseText(text);
        var count = parser.m_SpriteCount;
        if (m_Parsed.Length < count)
        {
            m_Parsed = new HUDCharInfo[Math.Max(count, 16)];
        }

        Array.Copy(parser.m_Sprites, m_Parsed, count);
        return (count, new string(parser.m_ValidChars, 0, parser.m_nCharCount));
    }

    /// <summary>A glyph in a text style: its shadow quads (one, or four for an outline) first, then the glyph.</summary>
    protected HUDVertex PushStyledChar(in CharacterInfo glyph, char ch, float x, float y, in HudTitleAttribute style,
        Color32 clrLU, Color32 clrLD, Color32 clrRU, Color32 clrRD)
    {
        if (style.Style is HudTitleAttribute.Effect.Shadow or HudTitleAttribute.Effect.Outline)
        {
            float dx = style.OffsetX, dy = style.OffsetY;
            PushShadow(glyph, ch, x, y, style.clrShadow, dx, dy);
            if (style.Style == HudTitleAttribute.Effect.Outline)
            {
                PushShadow(glyph, ch, x, y, style.clrShadow, dx, -dy);
                PushShadow(glyph, ch, x, y, style.clrShadow, -dx, dy);
                PushShadow(glyph, ch, x, y, style.clrShadow, -dx, -dy);
            }
        }

        return PushChar(glyph, ch, x, y, clrLU, clrLD, clrRU, clrRD);
    }

    public HUDVertex PushShadow(in CharacterInfo glyph, char ch, float x, float y, Color32 color, float moveX, float moveY)
    {
        var v = PushChar(glyph, ch, x, y, color, color, color, color);
        v.Move = new Vector2(moveX, moveY);
        return v;
    }

    public HUDVertex PushSprite(int spriteId, int w, int h, float x, float y)
    {
        var v = NewQuad(x, y);
        v.SpriteID = spriteId;
        v.InitSprite(w, h);
        v.scale = m_fScale;
        m_aSprite.Add(v);
        return v;
    }

    public HUDVertex PushGifSprite(HUDGif gif, int spriteId, int w, int h, float x, float y)
    {
        var v = NewQuad(x, y);
        v.SpriteID = spriteId;
        v.hudGif = gif;
        v.InitSprite(w, h);
        v.scale = m_fScale;
        m_aSprite.Add(v);
        return v;
    }

    /// <summary>Re-points a given quad at an animated sprite; the quad is not appended.</summary>
    public void PushGifSprite(HUDGif gif, int spriteId, HUDVertex quad, int w, int h)
    {
        m_nQuadStamp++;
        quad.SpriteID = spriteId;
        quad.WorldPos = m_vPos;
        quad.hudGif = gif;
        quad.InitSprite(w, h);
    }

    public void Offset(int start, int end, float dx, float dy)
    {
        m_nQuadStamp++;
        for (var i = Math.Max(start, 0); i < end && i < m_aSprite.Count; i++)
        {
            m_aSprite[i].Offset += new Vector2(dx, dy);
        }
    }

    public void OffsetXY(int start, int end, float dx, float dy)
    {
        m_nQuadStamp++;
        for (var i = Math.Max(start, 0); i < end && i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            q.Offset += new Vector2(dx, dy - 0.5f * q.height);
        }
    }

    public void AlignDown(int start, int end, float dx, float h)
    {
        m_nQuadStamp++;
        for (var i = Math.Max(start, 0); i < end && i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            q.Offset += new Vector2(dx, h - q.height);
        }
    }

    public void ClearSprite()
    {
        m_nQuadStamp++;
        HUDVertex.ReleaseAll(m_aSprite);
    }

    public void ApplyScale()
    {
        var s = m_fScale * HUDTitleRender.Instance.ScreenScale;
        var pos = m_vPos;
        // Quads standing one after the other in a mesh have their anchors marked as one run.
        HUDMesh? run = null;
        int runFrom = 0, runTo = 0;
        for (var i = 0; i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            q.WorldPos = pos;
            var mesh = q.hudMesh;
            if (mesh == null)
            {
                continue;
            }

            if (q.scale != s)
            {
                q.scale = s;
                mesh.VertexDirty(q);
                continue;
            }

            // The quad's shape stands: only its anchor is rewritten.
            var slot = q.m_hudVertexIndex;
            if (mesh == run && slot == runTo && mesh.Holds(slot, q))
            {
                runTo++;
                continue;
            }

            run?.AnchorDirty(runFrom, runTo);
            run = null;
            if (mesh.Holds(slot, q))
            {
                run = mesh;
                runFrom = slot;
                runTo = slot + 1;
            }
            else
            {
                mesh.AnchorDirty(q);
            }
        }

        run?.AnchorDirty(runFrom, runTo);
    }

    public void PrepareRebuildMesh()
    {
        for (var i = 0; i < m_aSprite.Count; i++)
        {
            m_aSprite[i].hudMesh = null;
        }
    }

    /// <summary>Appends a nine-slice bar of the sprite, filled to the given fraction of its width.</summary>
    public void PushSliceSprite(int spriteId, int w, int h, float x, float y, float fill)
    {
        var sprite = CAtlasMng.Instance.GetSpriteByID(spriteId);
        if (sprite == null)
        {
            return;
        }

        var first = m_aSprite.Count;
        for (var i = 0; i < 9; i++)
        {
            var v = NewQuad(x, y);
            v.SpriteID = spriteId;
            v.AtlasID = sprite.m_nAtlasID;
            v.scale = m_fScale;
            v.width = (short)w;
            v.height = (short)h;
            m_aSprite.Add(v);
        }

        SlicedFill(spriteId, w, h, first, fill);
    }

    /// <summary>
    /// Lays the nine quads from <paramref name="first"/> on as a nine-slice of the sprite, w by h pixels, its
    /// columns cut at the filled width; borders wider than the fill shrink in proportion.
    /// </summary>
    public void SlicedFill(int spriteId, int w, int h, int first, float fill)
    {
        m_nQuadStamp++;
        var mng = CAtlasMng.Instance;
        var sprite = mng.GetSpriteByID(spriteId);
        if (sprite == null)
        {
            return;
        }

        var outer = sprite.outer;
        var inner = sprite.inner;
        var left = (int)(inner.XMin - outer.XMin + 0.5f);
        var right = (int)(outer.XMax - inner.XMax + 0.5f);
        var top = (int)(inner.YMin - outer.YMin + 0.5f);
        var bottom = (int)(outer.YMax - inner.YMax + 0.5f);
        var filled = (int)(Math.Clamp(fill, 0f, 1f) * w + 0.5f);
        var outerW = (int)(outer.width + 0.5f);
        var outerH = (int)(outer.height + 0.5f);
        var atlas = mng.GetAtlasByID(sprite.m_nAtlasID);
        if (atlas != null && atlas.coordinates == Coordinates.Pixels)
        {
            outer = HUDVertex.ConvertToTexCoords(outer, atlas.m_nTexWidth, atlas.m_nTexHeight);
            inner = HUDVertex.ConvertToTexCoords(inner, atlas.m_nTexWidth, atlas.m_nTexHeight);
        }

        int l = left, r = right;
        if (outerW > 0 && filled < left + right)
        {
            l = left * filled / outerW;
            r = filled - l;
        }

        var mid = filled - l - r;
        int t = top, b = bottom, midH;
        if (outerH > 0 && h < top + bottom)
        {
            t = h * top / outerH;
            b = h - t;
            midH = 0;
        }
        else
        {
            midH = h - top - bottom;
        }

        if (first < 0 || first + 9 > m_aSprite.Count)
        {
            return;
        }

        // After the conversion v grows upward: the outer bottom edge is yMin.
        Span<int> colX = [0, l, l + mid];
        Span<int> colW = [l, mid, r];
        Span<float> u0 = [outer.XMin, inner.XMin, inner.XMax];
        Span<float> u1 = [inner.XMin, inner.XMax, outer.XMax];
        Span<int> rowY = [0, b, b + midH];
        Span<int> rowH = [b, midH, t];
        Span<float> v0 = [outer.YMin, inner.YMin, inner.YMax];
        Span<float> v1 = [inner.YMin, inner.YMax, outer.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var q = m_aSprite[first + row * 3 + col];
                q.SlicedFill(colW[col], rowH[row], colX[col], rowY[row], u0[col], v0[row], u1[col], v1[row]);
                q.scale = m_fScale;
            }
        }
    }
}
