/*
 * Turns one line of chat markup into quads and keeps them placed, animated and drawn while the
 * bubble lives. ShowTalk parses the text, adds the box quads, lets Measure break the lines, adds
 * the text quads, centres it all and hands the quads to meshes. After that the owner calls
 * CheckPos, FillMesh and, for bubbles with animations, UpdateGif on its updates, and draws through
 * m_MeshRender. ReleaseTalk must run before a bubble is used again, because ShowTalk appends to
 * m_aSprite and counts on the box being at index 0.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One chat bubble: a line of markup in a nine-slice box over an entity, laid out once and drawn from its own
/// meshes until it expires. Quads 0 to 8 are the box; the text's quads follow in text order.
/// </summary>
public sealed class HUDTalk : HUDTitleBase
{
    // The box's slices and the most lines a bubble lays out; text past the last line is dropped.
    public const int BackgroundQuads = 9;
    public const int MaxLines = 100;

    public long EntityId;
    public HUDRender m_MeshRender = new();
    /// <summary>
    /// The quads of animated sprites. They also stand in m_aSprite, through which they are
    /// released, so this list is only ever cleared.
    /// </summary>
    public List<HUDVertex> m_HyperlinkNode = new();
    /// <summary>
    /// Compared with Time.FrameTime; setting it to 0 is how a bubble is ended early.
    /// </summary>
    public float m_fEndTime;
    /// <summary>
    /// The drawable text without its markup, kept so that RebuildCharUV can request the same glyphs
    /// again.
    /// </summary>
    public string m_szTalk = string.Empty;
    /// <summary>
    /// Set when an animated item is laid out; HUDTalkRender calls UpdateGif only for bubbles that
    /// have it.
    /// </summary>
    public bool m_bHaveHyperlink;

    /// <summary>
    /// The tallest item of each line, indexed by nLine. Entries past the last line are left from
    /// earlier layouts and are not read.
    /// </summary>
    private readonly int[] _lineHeights = new int[MaxLines];

    public bool expired => m_fEndTime < Time.FrameTime;

    /// <summary>Lays the text out in the colour style's look; may finish on a later frame when a sprite id must wait.</summary>
    public async Task ShowTalk(string? szTalk, int nColorIndex, int nFontIndex)
    {
        var setting = HudSetting.Instance;
        var styles = setting.TalkTitle;
        // With five styles, index 9 picks the last and -1 the first; an empty table gives the
        // default style, which has no shadow. The font index is not clamped: one out of range ends
        // the layout before any quad is made.
        var style = styles.Length == 0 ? default : styles[Math.Clamp(nColorIndex, 0, styles.Length - 1)];
        var limit = setting.TalkWidth;
        var bk = setting.TalkBk;
        var mng = CAtlasMng.Instance;
        var bkAtlas = mng.GetSafeSpriteByID(bk).m_nAtlasID;
        var fonts = setting.HudFonts;
        var font = nFontIndex >= 0 && nFontIndex < fonts.Length ? fonts[nFontIndex] : null;
        if (font == null)
        {
            return;
        }

        var (count, text) = await ParseOwn(szTalk);
        // Must come before Measure, which takes its widths from the glyphs.
        font.PrepareQueryText(text);
        var h0 = font.GetFontHeight();
        m_szTalk = text;
        m_HyperlinkNode.Clear();

        // The box goes in first so that its quads hold the indexes SlicedFill and Offset use
        // below. Width and height are placeholders until the text has been measured.
        for (var i = 0; i < BackgroundQuads; i++)
        {
            var q = HUDVertex.QueryVertex();
            q.hudMesh = null;
            q.hudGif = null;
            q.WorldPos = m_vPos;
            q.Offset = default;
            q.Move = default;
            q.scale = 1f;
            q.ch = '\0';
            q.SpriteID = bk;
            q.AtlasID = bkAtlas;
            q.width = (short)limit;
            q.height = 100;
            // An unknown box sprite leaves the slices unfilled: they collapse to nothing.
            q.vecLU = q.vecRU = q.vecRD = q.vecLD = default;
            q.SetColor(new Color32(255, 255, 255, 255));
            m_aSprite.Add(q);
        }

        var lu = HudColor.ToColor32(style.clrLeftUp);
        var ld = HudColor.ToColor32(style.clrLeftDown);
        var ru = HudColor.ToColor32(style.clrRightUp);
        var rd = HudColor.ToColor32(style.clrRightDown);

        // Measure also writes each item's position and size into m_Parsed, which the loop below
        // reads; items from used on are dropped.
        var used = Measure(font, limit, h0, style, count, out var textWidth, out var textHeight);
        var items = m_Parsed;
        for (var i = 0; i < used; i++)
        {
            var e = items[i];
            if (e.bChar)
            {
                if (!font.GetCharacterInfo(e.ch, out var glyph))
                {
                    // A character without a glyph gets no quad, but a space still moved the text
                    // after it on by the width Measure gave it.
                    continue;
                }

                if (e.bCustomColor)
                {
                    PushStyledChar(glyph, e.ch, e.nX, e.nY, style, e.CustomColor, e.CustomColor, e.CustomColor, e.CustomColor);
                }
                else
                {
                    PushStyledChar(glyph, e.ch, e.nX, e.nY, style, lu, ld, ru, rd);
                }
            }
            else if (e.CharType == UIFontUnitType.UnitType_Icon)
            {
                PushSprite(e.SpriteID, e.SpriteWidth, e.SpriteHeight, e.nX, e.nY);
            }
            else if (e.CharType == UIFontUnitType.UnitType_Gif)
            {
                m_bHaveHyperlink = true;
                var gif = new HUDGif();
                gif.InitGif(e.SpriteID);
                var id = await gif.GetSpriteID();
                m_HyperlinkNode.Add(PushGifSprite(gif, id, 0, 0, e.nX, e.nY));
            }
        }

        // Text 100 wide with a border of 8 gives a box 116 wide.
        var bw = textWidth + 2 * setting.TalkBorderWidth;
        var bh = textHeight + 2 * setting.TalkBorderHeight;
        for (var i = 0; i < BackgroundQuads; i++)
        {
            m_aSprite[i].width = (short)bw;
            m_aSprite[i].height = (short)bh;
        }

        SlicedFill(bk, bw, bh, 0, 1f);
        // Centres both parts on the anchor: for that text, 0 to 100 becomes -50 to 50, and the box
        // is moved by -58 to span -58 to 58.
        var half = textWidth / 2;
        Offset(0, BackgroundQuads, -setting.TalkBorderWidth - half, setting.TalkBkOffsetY - setting.TalkBorderHeight);
        Offset(BackgroundQuads, m_aSprite.Count, -half, 0f);
        // Quads join their meshes only now that shape and offset are final; atlas 0 goes to the
        // font mesh, the others to the mesh of their atlas.
        for (var i = 0; i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            if (q.hudMesh == null)
            {
                (q.AtlasID == 0 ? m_MeshRender.FontMesh() : m_MeshRender.QueryMesh(q.AtlasID)).PushHUDVertex(q);
            }
        }
    }

    // Breaks the items into lines no wider than the limit; returns how many items fit in the line limit.
    private int Measure(UIFont font, int limit, int h0, in HudTitleAttribute style, int count, out int width, out int height)
    {
        var mng = CAtlasMng.Instance;
        // A space is given the width of 'o', or zero when the font lacks that glyph.
        var spaceWidth = font.GetCharacterInfo('o', out var o) ? HUDVertex.GetCharWidth(o) : 0;
        int line = 0, x = 0, top = 0, total = 0, widest = 0, lineHeight = h0;
        var used = count;
        var items = m_Parsed;
        for (var i = 0; i < count; i++)
        {
            // Taken by reference, because the size and position are written back into m_Parsed.
            ref var e = ref items[i];
            int w = e.SpriteWidth, h = e.SpriteHeight;
            if (e.bChar)
            {
                if (e.ch == ' ')
                {
                    w = spaceWidth;
                    h = h0;
                }
                else if (font.GetCharacterInfo(e.ch, out var glyph))
                {
                    w = HUDVertex.GetCharWidth(glyph);
                    h = (int)glyph.GlyphHeight;
                }
                else
                {
                    w = h = 0;
                }
            }
            else if (e.CharType == UIFontUnitType.UnitType_Icon && mng.GetSpriteByID(e.SpriteID) is { } sprite)
            {
                w = (int)(sprite.outer.width + 0.5f);
                h = (int)(sprite.outer.height + 0.5f);
            }

            e.SpriteWidth = (short)w;
            e.SpriteHeight = (short)h;
            // With a limit of 100, an item 10 wide fits at x 90 but wraps at 95. The item that
            // causes the break, a line-break item included, is itself placed at the start of the
            // new line.
            if (x + w > limit || e.CharType == UIFontUnitType.UnitType_Enter)
            {
                if (line + 1 >= MaxLines)
                {
                    // The line limit is reached: this item and the rest are left out, and the
                    // current line is closed after the loop.
                    used = i;
                    break;
                }

                _lineHeights[line] = lineHeight;
                total += lineHeight + style.LineGap;
                top = total;
                x = 0;
                lineHeight = h0;
                line++;
            }

            e.nX = x;
            e.nY = top;
            e.nLine = line;
            // The gap is added after the last item of a line too: two characters 10 wide with a
            // gap of 2 measure 24.
            x += w + style.CharGap;
            widest = Math.Max(widest, x);
            lineHeight = Math.Max(lineHeight, h);
        }

        // The last line is closed here, without a line gap. Empty text therefore still has the
        // height of one line.
        _lineHeights[line] = lineHeight;
        total += lineHeight;
        for (var i = 0; i < used; i++)
        {
            ref var e = ref items[i];
            e.nY = total - e.nY - _lineHeights[e.nLine];
        }

        width = widest;
        height = total;
        return used;
    }

    /// <summary>Follows the bind point (or the entity, when the bind is gone); a bubble with neither expires.</summary>
    public void CheckPos(bool bCameraDirty, Vector3 vCameraPos, Vector3 forward)
    {
        Vector3 point;
        if (EngineObject.IsAlive(Transform))
        {
            point = Transform!.Position;
        }
        else if (!HudTargets.TryGetPosition(EntityId, out point))
        {
            m_fEndTime = 0f;
            return;
        }

        point += new Vector3(0f, m_fOffsetY, 0f);
        if (!bCameraDirty && Vector3.SqrDistance(point, m_vPos) < 1e-6f)
        {
            return;
        }

        var main = GlobalContext.mainCamera;
        var ui = GlobalContext.mUiCamera;
        if (main == null || ui == null)
        {
            // Without both cameras the bubble keeps its last place.
            return;
        }

        m_vPos = HudProjection.ToUiSpace(main, ui, point, false, ui.Transform.Position);
        // Moving m_vPos alone shows nothing; this copies it to the quads and marks their meshes.
        ApplyScale();
    }

    public void FillMesh() => m_MeshRender.FillMesh();

    /// <summary>
    /// Steps the animations and returns true when a quad changed its sprite, which the caller takes
    /// as a reason to draw again.
    /// </summary>
    public async Task<bool> UpdateGif(float deltaTime)
    {
        var changed = false;
        var mng = CAtlasMng.Instance;
        for (var i = 0; i < m_HyperlinkNode.Count; i++)
        {
            var q = m_HyperlinkNode[i];
            if (q.hudGif is not { } gif)
            {
                continue;
            }

            gif.Update(deltaTime);
            var id = await gif.GetSpriteID();
            if (id == q.SpriteID)
            {
                continue;
            }

            changed = true;
            // The quad leaves its old mesh before it joins the one for the new sprite's atlas, so
            // it stands in one mesh at a time.
            q.hudMesh?.EraseHUDVertex(q);
            var atlasId = mng.GetAtlasIDBySpriteID(id);
            m_MeshRender.QueryMesh(atlasId).PushHUDVertex(q);
            q.SpriteID = id;
            q.AtlasID = atlasId;
            q.InitSprite(q.width, q.height);
            q.scale = m_fScale;
        }

        return changed;
    }

    /// <summary>Re-reads the glyph coordinates of the text after the font texture was rebuilt.</summary>
    public void RebuildCharUV(UIFont font)
    {
        font.PrepareQueryText(m_szTalk);
        for (var i = 0; i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            // Skips the box and the sprites, which carry no character. A character the font cannot
            // supply keeps its old coordinates.
            if (q.AtlasID == 0 && q.ch != '\0' && font.GetCharacterInfo(q.ch, out var glyph))
            {
                q.RebuildCharUV(glyph);
                q.hudMesh?.VertexDirty(q);
            }
        }

        m_MeshRender.m_MeshFont?.SetFont(font);
    }

    public void ReleaseTalk()
    {
        ClearSprite();
        m_MeshRender.Release();
        // These quads were just given back through m_aSprite, so no reference to them may stay
        // here.
        m_HyperlinkNode.Clear();
    }

    public void Render(CommandBuffer cmdBuffer) => m_MeshRender.RenderTo(cmdBuffer);
}
