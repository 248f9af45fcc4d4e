/*
 * Turns script markup into quads, keeps them placed over an entity and animates the sprites among
 * them. PushTitleCore appends quads to m_aSprite; the owning batcher pushes them into meshes in
 * its UpdateLogic, after calling ApplyMove and UpdateGif. m_bInitHUDMesh links the two sides: the
 * batcher sets it when it pushes the quads, and erasing or clearing resets it so that they are
 * pushed again. HUDTitleRender pools titles, so a released one is reset and later registered for
 * another entity.
 */
using Kelvarn.Engine;
using Kelvarn.Scripting;

namespace Kelvarn.Game;

/// <summary>
/// The head title of one entity: lines of markup the scripts compose, placed over the entity every frame and
/// drawn through the batcher that holds it.
/// </summary>
public sealed class HUDTitleInfo : HUDTitleBase
{
    public long EntityId;
    public bool m_bInitHUDMesh;
    public bool m_bNeedHide;
    /// <summary>
    /// Forces the next ApplyMove that finds the target to place the title again, without counting
    /// that as movement.
    /// </summary>
    public bool m_bDirty;
    public bool m_bIsMain;
    public bool m_bHaveHyperlink;
    /// <summary>
    /// The animated quads, also held in m_aSprite; UpdateGif steps these alone, and the batcher
    /// calls it only while m_bHaveHyperlink is set.
    /// </summary>
    public List<HUDVertex> m_HyperlinkNode = new();

    public HUDTilteLine?[]? m_TitleLine;
    public int m_nTitleNum;
    public float m_fLineOffsetY;
    public float m_fCurLineHeight;
    public float m_fCurLineWidth;
    public int m_nStartLineIndex;
    public int m_nBloodIndex;
    public int m_nBloodVertexIndex;
    public int m_nBloodSpriteID;
    public int m_nLines;

    public HUDTitleBatcher? m_pBatcher;
    /// <summary>
    /// Slot in the batcher's list. It can go stale when the list is compacted, so EraseTitle checks
    /// the slot and searches if it holds another title.
    /// </summary>
    public int m_nBatcherIndex;
    public float m_fLastMoveTime;
    public long m_nTitleID;

    public IHudTable? entityHud;
    public LuaFunctionRef? SyncData;

    public void BindSelf(IHudTable? table)
    {
        entityHud = table;
        SyncData = table?.Get<LuaFunctionRef?>("SyncData", null);
    }

    /// <summary>
    /// The first call fixes the number of lines; later calls keep the same array, and so does
    /// Clear.
    /// </summary>
    public void Rebuild(int lines) => m_TitleLine ??= new HUDTilteLine?[Math.Max(lines, 0)];

    /// <summary>
    /// Creates the line record on first use; gives null before Rebuild or for an index outside the
    /// array.
    /// </summary>
    public HUDTilteLine? GetLine(int index)
    {
        if (m_TitleLine == null || index < 0 || index >= m_TitleLine.Length)
        {
            return null;
        }

        return m_TitleLine[index] ??= new HUDTilteLine();
    }

    /// <summary>Lays one line of markup out as quads of the title type's style and writes its line record.</summary>
    public async Task PushTitleCore(string? text, int titleType, UIFont? font, int fontSize, IHudTable? hudTable, IHudTable? lineTable, float yOffset)
    {
        var sets = HudSetting.Instance.TitleSets;
        if (titleType < 0 || titleType >= sets.Length)
        {
            LogHelper.Warning("HUDTitleInfo: title type " + titleType + " has no style; the line is skipped");
            return;
        }

        if (font == null)
        {
            return;
        }

        var attrib = sets[titleType];
        var gap = attrib.CharGap;
        // Only the first count entries of m_Parsed belong to this line, so the loop below stops at
        // count.
        var (count, validText) = await ParseOwn(text);
        font.dynamicFontSize = fontSize;
        font.PrepareQueryText(validText);

        var lu = HudColor.ToColor32(attrib.clrLeftUp);
        var ld = HudColor.ToColor32(attrib.clrLeftDown);
        var ru = HudColor.ToColor32(attrib.clrRightUp);
        var rd = HudColor.ToColor32(attrib.clrRightDown);

        // Start and End form a half-open range in m_aSprite: with 5 quads present and 3 added, the
        // line is 5 to 8 and its last quad is 7.
        var start = m_aSprite.Count;
        var lineHeight = font.GetFontHeight();
        var nominal = attrib.Height;
        var glyphY = yOffset != 0f ? yOffset : attrib.FontOffsetY;
        var pen = 0f;
        var elements = m_Parsed;
        for (var i = 0; i < count; i++)
        {
            var e = elements[i];
            if (e.bChar)
            {
                // A character the font lacks adds no quad and does not move the pen.
                if (!font.GetCharacterInfo(e.ch, out var glyph))
                {
                    continue;
                }

                // Shifts the glyph by half its height difference from the style: height 20 against
                // a nominal 16 moves y by 2.
                var y = glyphY + ((int)glyph.GlyphHeight - nominal) / 2;
                var q = e.bCustomColor
                    ? PushStyledChar(glyph, e.ch, pen, y, attrib, e.CustomColor, e.CustomColor, e.CustomColor, e.CustomColor)
                    : PushStyledChar(glyph, e.ch, pen, y, attrib, lu, ld, ru, rd);
                pen += q.width + gap;
            }
            else if (e.CharType == UIFontUnitType.UnitType_Icon)
            {
                var q = PushSprite(e.SpriteID, e.SpriteWidth, e.SpriteHeight, pen, attrib.SpriteOffsetY);
                pen += q.width + gap;
                // A tall sprite raises the line: font height 20 and a sprite of 30 with a
                // reduction of 4 give 26.
                lineHeight = Math.Max(lineHeight, q.height - attrib.SpriteReduceHeight);
            }
            else if (e.CharType == UIFontUnitType.UnitType_Gif)
            {
                m_bHaveHyperlink = true;
                var gif = new HUDGif();
                gif.InitGif(e.SpriteID);
                var id = await gif.GetSpriteID();
                var q = PushGifSprite(gif, id, 0, 0, pen, yOffset);
                pen += q.width + gap;
                lineHeight = Math.Max(lineHeight, q.height - attrib.SpriteReduceHeight);
                m_HyperlinkNode.Add(q);
            }
        }

        // Each quad adds a gap after itself, so the last one is taken off: three quads of 10 with
        // gap 2 leave the pen at 36 and the width at 34.
        var width = pen - gap;
        if (lineTable != null)
        {
            lineTable.Set("Type", titleType);
            lineTable.Set("Width", width);
            lineTable.Set("Height", lineHeight);
            lineTable.Set("Start", start);
            lineTable.Set("End", m_aSprite.Count);
            lineTable.Set("Text", text ?? string.Empty);
            lineTable.Set("ValidText", validText);
        }

        if (hudTable != null)
        {
            if (attrib.AlignType == HUDAlignType.align_center)
            {
                hudTable.Set("CurLineWidth", width);
            }

            // LockMaxHeight acts as a minimum here: 24 lifts a line of 20 to 24 but leaves one of
            // 30 alone, and zero or less turns it off.
            var h = attrib.LockMaxHeight > 0 && attrib.LockMaxHeight > lineHeight ? attrib.LockMaxHeight : lineHeight;
            // The stored height only grows here, so pieces pushed onto the same line end up with
            // the tallest one's height.
            if (hudTable.Get("CurLineHeight", 0f) < h)
            {
                hudTable.Set("CurLineHeight", (float)h);
            }
        }
    }

    public void PushGifSpriteByNode(int gifId, HUDVertex quad, int w, int h)
    {
        m_bHaveHyperlink = true;
        var gif = new HUDGif();
        var record = gif.InitGif(gifId);
        PushGifSprite(gif, record?.fristSpriteId ?? 0, quad, w, h);
        // UpdateGif skips a quad without hudGif, so the animation depends on this link.
        quad.hudGif = gif;
        m_HyperlinkNode.Add(quad);
    }

    public void SetOffsetY(float y)
    {
        // The new offset is stored either way; only a change above 0.0001 forces a new placement.
        if (Math.Abs(m_fOffsetY - y) > 0.0001f)
        {
            m_bDirty = true;
        }

        m_fOffsetY = y;
    }

    public void OnScale() => m_bDirty = true;

    /// <summary>
    /// Hiding takes the quads out of the meshes at once. Showing only clears the flag, and the
    /// batcher pushes the quads back in its next UpdateLogic.
    /// </summary>
    public void ShowTitle(bool show)
    {
        var hide = !show;
        if (m_bNeedHide == hide)
        {
            return;
        }

        m_bNeedHide = hide;
        if (hide)
        {
            EraseSpriteFromMesh();
        }
    }

    public void EraseSpriteFromMesh()
    {
        if (!m_bInitHUDMesh)
        {
            return;
        }

        m_bInitHUDMesh = false;
        for (var i = m_aSprite.Count - 1; i >= 0; i--)
        {
            var q = m_aSprite[i];
            q.hudMesh?.EraseHUDVertex(q);
            // InitTitleHUDMesh skips quads that still have a mesh, so a reference left here would
            // keep the quad from being pushed again.
            q.hudMesh = null;
        }
    }

    public void Clear()
    {
        ClearSprite();
        m_bInitHUDMesh = false;
        m_nBloodSpriteID = 0;
        m_nLines = 0;
        m_fCurLineHeight = 0f;
        m_fCurLineWidth = 0f;
        m_nStartLineIndex = 0;
        m_nBloodIndex = 0;
        m_nBloodVertexIndex = 0;
        // m_TitleLine keeps its old records; a zero count is what stops RebuildCharUV from reading
        // them.
        m_nTitleNum = 0;
        m_fLineOffsetY = 0f;
        m_fOffsetY = 0f;
        m_vPos = Vector3.Zero;
        // Makes the next ApplyMove place the title even if its new anchor equals the old one.
        m_bPlaced = false;
        entityHud = null;
        SyncData = null;
        m_HyperlinkNode.Clear();
        m_bHaveHyperlink = false;
    }

    /// <summary>
    /// ReleaseTitle calls this after the batcher has erased the title. The order matters: once
    /// m_bInitHUDMesh is reset, EraseSpriteFromMesh returns at once.
    /// </summary>
    public void OnRelease()
    {
        Clear();
        m_bIsMain = false;
        m_bNeedHide = false;
        EntityId = 0;
    }

    /// <summary>
    /// Drops the quads but keeps the entity, script binding, offset and line counters, so the title
    /// can be composed again in place.
    /// </summary>
    public void ClearAll()
    {
        m_HyperlinkNode.Clear();
        m_bHaveHyperlink = false;
        ClearSprite();
        m_bInitHUDMesh = false;
    }

    public void SetAtlasDirty() => entityHud?.Set("AtlasDirty", true);

    /// <summary>Re-reads the glyph UVs of every line after the HUD font's texture was rebuilt.</summary>
    public void RebuildCharUV()
    {
        if (m_aSprite.Count == 0)
        {
            return;
        }

        // SyncData runs before the lines are read, so any change it makes to them is seen below.
        if (SyncData is { IsAlive: true } sync && entityHud is LuaTableRef table)
        {
            sync.Call(table);
        }

        var fonts = HudSetting.Instance.HudFonts;
        var font = fonts.Length > 0 ? fonts[0] : null;
        if (font == null || m_TitleLine == null)
        {
            return;
        }

        for (var n = 0; n < m_nTitleNum && n < m_TitleLine.Length; n++)
        {
            var line = m_TitleLine[n];
            if (line == null || string.IsNullOrEmpty(line.m_szValidText))
            {
                continue;
            }

            font.PrepareQueryText(line.m_szValidText);
            // The range is clamped to the quads that exist, since a line record may outlive the
            // quads it describes.
            for (var i = Math.Max(line.m_nStart, 0); i < line.m_nEnd && i < m_aSprite.Count; i++)
            {
                var q = m_aSprite[i];
                // Atlas 0 marks font glyphs, the same test the batcher uses to pick the font mesh;
                // sprites on the line keep their UVs.
                if (q.AtlasID == 0 && font.GetCharacterInfo(q.ch, out var glyph))
                {
                    q.RebuildCharUV(glyph);
                    q.hudMesh?.VertexDirty(q);
                }
            }
        }
    }

    public void RebuildFontUI() => RebuildCharUV();

    /// <summary>Steps the animated sprites; true when a quad changed its sprite.</summary>
    public async Task<bool> UpdateGif(float deltaTime)
    {
        var changed = false;
        var mng = CAtlasMng.Instance;
        // The loop awaits, so the count is read again on each pass: a list cleared meanwhile ends
        // the loop.
        for (var i = 0; i < m_HyperlinkNode.Count; i++)
        {
            var q = m_HyperlinkNode[i];
            var gif = q.hudGif;
            if (gif == null)
            {
                continue;
            }

            gif.Update(deltaTime);
            var id = await gif.GetSpriteID();
            if (id == q.SpriteID)
            {
                continue;
            }

            // A quad outside the meshes, as in a hidden title, changes its sprite but stays out.
            var hadMesh = q.hudMesh != null;
            // Meshes are kept per atlas and the next frame may lie in another one, so the quad
            // leaves its old mesh before its atlas changes.
            q.hudMesh?.EraseHUDVertex(q);
            q.hudMesh = null;
            var atlasId = mng.GetAtlasIDBySpriteID(id);
            if (hadMesh && m_pBatcher != null)
            {
                m_pBatcher.m_MeshRender.QueryMesh(atlasId).PushHUDVertex(q);
            }

            q.SpriteID = id;
            q.AtlasID = atlasId;
            q.InitSprite(q.width, q.height);
            q.scale = m_fScale * HUDTitleRender.Instance.ScreenScale;
            changed = true;
        }

        return changed;
    }

    /// <summary>
    /// Places the title over its target. The move test compares the world anchor with the one of the last placement
    /// (the projected position in <see cref="HUDTitleBase.m_vPos"/> is in UI space); a changed camera view counts as a
    /// move too, since the title moves on screen with it. A title whose anchor, view, scale and quads are as they
    /// were at its last placement is left as it stands.
    /// </summary>
    public void ApplyMove(bool cameraDirty, Vector3 cameraPos, Vector3 cameraForward)
    {
        // Without a target position the title stays where it was, and m_bDirty stays set for a
        // later call.
        if (!HudTargets.TryGetPosition(EntityId, out var position))
        {
            return;
        }

        var anchor = position + new Vector3(0f, m_fOffsetY, 0f);
        var main = GlobalContext.mainCamera;
        var ui = GlobalContext.mUiCamera;
        var render = HUDTitleRender.Instance;
        var viewVersion = main != null && ui != null ? render.ViewVersion(main, ui) : 0;
        if (!cameraDirty && !m_bDirty)
        {
            // The limit is on the squared distance, about 0.003 units: a shift of 0.002 is
            // ignored, one of 0.004 counts. It is measured from the last placement, so slow drift
            // adds up until it passes.
            var moved = !m_bInitHUDMesh || !m_bPlaced || Vector3.SqrDistance(anchor, m_vPlacedAnchor) > 0.00001f
                || viewVersion != m_nPlacedView || cameraPos != m_vPlacedOrigin;
            if (!moved)
            {
                // New quads or a new scale need a placement but are not movement, so the title
                // falls through without touching the move time.
                if (m_nQuadStamp == m_nPlacedStamp && m_fScale * render.ScreenScale == m_fPlacedScale)
                {
                    return;
                }
            }
            else
            {
                if (m_pBatcher != null)
                {
                    // The batcher counts updates with a move and sorts by distance again once the
                    // count exceeds 10.
                    m_pBatcher.m_bTitleMove = true;
                }

                // SwitchDynamieStatic reads this time to choose the static or the dynamic batcher.
                m_fLastMoveTime = Time.FrameTime;
            }
        }

        m_bDirty = false;
        if (main == null || ui == null)
        {
            return;
        }

        // View holds the result of the last ViewVersion call, so that call above must come first.
        m_vPos = render.View.ToUiSpace(anchor, true, cameraPos);
        ApplyScale();
        m_bPlaced = true;
        m_vPlacedAnchor = anchor;
        m_nPlacedView = viewVersion;
        m_vPlacedOrigin = cameraPos;
        // Read after ApplyScale, so a stamp change made there does not cause another placement
        // next time.
        m_nPlacedStamp = m_nQuadStamp;
        m_fPlacedScale = m_fScale * render.ScreenScale;
        PlaceCount++;
    }

    // What the last placement projected from: a title whose inputs are the same stands where it stood.
    private bool m_bPlaced;
    private Vector3 m_vPlacedAnchor;
    private Vector3 m_vPlacedOrigin;
    private int m_nPlacedView;
    private int m_nPlacedStamp;
    private float m_fPlacedScale;

    /// <summary>Placements done (projection and quad rewrite) over the life of the title.</summary>
    internal int PlaceCount;
}
