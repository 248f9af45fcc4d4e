using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The quads of one atlas (atlas id 0: the HUD font) as one dynamic mesh with one material, rebuilt only when its
/// quads changed, and then only from the first changed slot to the last: a still quad's vertices are written once.
/// Vertex arrays grow geometrically and never shrink; a spare tail collapses onto the last vertex so the index
/// buffer is rewritten only when the capacity changes.
/// </summary>
public sealed class HUDMesh
{
    public const string SpriteShader = "Kelvarn/Unlit/HUDSprite";
    public const string FontShader = "Kelvarn/Unlit/HUDFont";
    private const string MainTex = "_MainTex";

    public Mesh? m_Mesh;
    public Material? m_mat;
    public UIFont? mFont;
    public BetterList<Vector3> mVerts = new();
    public BetterList<Vector2> mOffset = new();
    public BetterList<Vector2> mUvs = new();
    public BetterList<Color32> mCols = new();
    public BetterList<int> mIndices = new();
    public float m_Scale = 1f;
    public int m_nOldSpriteNumb;
    public CharacterInfo m_tempCharInfo;
    public BetterList<HUDVertex?> m_SpriteVertex = new();
    public bool m_bQueryTexture;
    public int mAtlasID;
    public bool mDirty;
    public bool mHaveNullVertex;
    private Action? _onLoadHudAtlas;

    // Slots [m_nDirtyFrom, m_nDirtyTo) need their vertices written at the next rebuild; empty when from >= to.
    private int m_nDirtyFrom;
    private int m_nDirtyTo = int.MaxValue;

    // Slots whose anchor alone moved: only their positions are written and uploaded.
    private int m_nMovedFrom = int.MaxValue;
    private int m_nMovedTo;
    private int m_nDrawCount;
    private int m_nDrawnSprites;

    // The font mesh's extra channels: per vertex the first shadow copy's shift in texture coordinates and the copy
    // count (normal), the glyph's texture rectangle (tangent) and the copies' colour (second colour).
    private Vector3[] m_aTaps = [];
    private Vector4[] m_aGlyphRects = [];
    private Color32[] m_aShadowCols = [];

    /// <summary>Quads whose vertices were written, over the life of the mesh.</summary>
    internal long QuadsWritten;

    public int SpriteNumb => m_SpriteVertex.size;

    public int OldSpriteNumb => m_nOldSpriteNumb;

    public int AtlasID => mAtlasID;

    public Material? material => m_mat;

    public Mesh? mesh => m_Mesh;

    /// <summary>Every quad is rewritten at the next rebuild.</summary>
    public void VertexDirty()
    {
        mDirty = true;
        MarkSlots(0, int.MaxValue);
    }

    /// <summary>Only this quad's vertices are rewritten at the next rebuild (every quad when it is not found in its slot).</summary>
    public void VertexDirty(HUDVertex quad)
    {
        mDirty = true;
        var i = quad.m_hudVertexIndex;
        if (i >= 0 && i < m_SpriteVertex.size && ReferenceEquals(m_SpriteVertex.buffer![i], quad))
        {
            MarkSlots(i, i + 1);
        }
        else
        {
            MarkSlots(0, int.MaxValue);
        }
    }

    /// <summary>Only this quad's anchor changed: just its positions are rewritten at the next rebuild.</summary>
    public void AnchorDirty(HUDVertex quad)
    {
        mDirty = true;
        var i = quad.m_hudVertexIndex;
        if (i >= 0 && i < m_SpriteVertex.size && ReferenceEquals(m_SpriteVertex.buffer![i], quad))
        {
            m_nMovedFrom = Math.Min(m_nMovedFrom, i);
            m_nMovedTo = Math.Max(m_nMovedTo, i + 1);
        }
        else
        {
            MarkSlots(0, int.MaxValue);
        }
    }

    /// <summary>Whether slot <paramref name="i"/> holds this quad.</summary>
    public bool Holds(int i, HUDVertex quad) =>
        (uint)i < (uint)m_SpriteVertex.size && ReferenceEquals(m_SpriteVertex.buffer![i], quad);

    /// <summary>The quads in slots [from, to), each in its slot (see <see cref="Holds"/>), moved by their anchors alone.</summary>
    public void AnchorDirty(int from, int to)
    {
        mDirty = true;
        m_nMovedFrom = Math.Min(m_nMovedFrom, from);
        m_nMovedTo = Math.Max(m_nMovedTo, to);
    }

    private void MarkSlots(int from, int to)
    {
        if (m_nDirtyFrom >= m_nDirtyTo)
        {
            m_nDirtyFrom = from;
            m_nDirtyTo = to;
            return;
        }

        m_nDirtyFrom = Math.Min(m_nDirtyFrom, from);
        m_nDirtyTo = Math.Max(m_nDirtyTo, to);
    }

    public bool IsDirty() => mDirty;

    // ---- material and texture ----

    public void SetAtlasID(int id)
    {
        if (id != mAtlasID && mAtlasID != 0)
        {
            ReleaseTexture();
        }

        mAtlasID = id;
        if (m_mat == null)
        {
            var shader = HudSetting.Instance.GetHudShader(SpriteShader);
            if (shader == null)
            {
                LogHelper.Warning("Can not find " + SpriteShader);
                return;
            }

            m_mat = new Material(shader);
        }

        if (id != 0)
        {
            QueryTexture();
        }
    }

    public void QueryTexture()
    {
        if (m_bQueryTexture || mAtlasID == 0)
        {
            return;
        }

        m_bQueryTexture = true;
        CAtlasMng.Instance.QueryAtlasByID(mAtlasID, _onLoadHudAtlas ??= OnLoadHudAtlas);
        OnLoadHudAtlas();
    }

    public void ReleaseTexture()
    {
        if (!m_bQueryTexture)
        {
            return;
        }

        m_bQueryTexture = false;
        CAtlasMng.Instance.ReleaseAtlasByID(mAtlasID);
    }

    public void OnLoadHudAtlas()
    {
        if (mAtlasID != 0)
        {
            var atlas = CAtlasMng.Instance.GetAtlasByID(mAtlasID);
            if (atlas == null)
            {
                return;
            }

            if (m_mat == null)
            {
                var shader = HudSetting.Instance.GetHudShader(SpriteShader);
                if (shader == null)
                {
                    return;
                }

                m_mat = new Material(shader);
            }

            m_mat.SetTexture(MainTex, atlas.mainTexture);
        }
        else if (mFont != null && mFont.material != null)
        {
            if (m_mat == null)
            {
                m_mat = FontMaterial("shader can not find:" + FontShader);
            }

            CopyFontTexture();
        }
    }

    public void SetFont(UIFont? font)
    {
        if (m_mat == null)
        {
            m_mat = FontMaterial("shader can not find " + FontShader);
        }

        mFont = font;
        if (font != null && font.material != null)
        {
            CopyFontTexture();
        }
    }

    private static Material FontMaterial(string missingMessage)
    {
        var shader = HudSetting.Instance.GetHudShader(FontShader);
        if (shader == null)
        {
            LogHelper.Error(missingMessage);
            return new Material(FontShader);
        }

        return new Material(shader);
    }

    private void CopyFontTexture()
    {
        var src = mFont!.material!;
        m_mat!.SetTexture(MainTex, mFont.texture);
        m_mat.SetTextureOffset(MainTex, src.GetTextureOffset(MainTex));
        m_mat.SetTextureScale(MainTex, src.GetTextureScale(MainTex));
    }

    // ---- content ----

    public void PushHUDVertex(HUDVertex v)
    {
        mDirty = true;
        v.m_hudVertexIndex = m_SpriteVertex.size;
        MarkSlots(v.m_hudVertexIndex, v.m_hudVertexIndex + 1);
        v.hudMesh = this;
        m_SpriteVertex.Add(v);
        QueryTexture();
    }

    public void EraseHUDVertex(HUDVertex v)
    {
        var list = m_SpriteVertex;
        var index = v.m_hudVertexIndex;
        if (index < 0 || index >= list.size || list.buffer![index]?.ID != v.ID)
        {
            index = -1;
            for (var i = list.size - 1; i >= 0; i--)
            {
                if (list.buffer![i]?.ID == v.ID)
                {
                    index = i;
                    break;
                }
            }
        }

        if (index < 0)
        {
            return;
        }

        list.buffer![index] = null;
        if (v.hudMesh == this)
        {
            v.hudMesh = null;
        }

        mDirty = true;
        mHaveNullVertex = true;
        // Compaction moves every later quad down.
        MarkSlots(index, int.MaxValue);
    }

    public void CleanAllVertex()
    {
        FastClearVertex();
        ReleaseTexture();
    }

    public void FastClearVertex()
    {
        mDirty = true;
        MarkSlots(0, int.MaxValue);
        mHaveNullVertex = false;
        m_SpriteVertex.Clear();
    }

    public void Release()
    {
        CleanAllVertex();
        if (m_Mesh != null)
        {
            EngineObject.Destroy(m_Mesh);
            m_Mesh = null;
        }

        if (m_mat != null)
        {
            EngineObject.Destroy(m_mat);
            m_mat = null;
        }
    }

    // ---- rebuild ----

    public void UpdateLogic()
    {
        if (!mDirty)
        {
            return;
        }

        mDirty = false;
        if (mHaveNullVertex)
        {
            mHaveNullVertex = false;
            m_SpriteVertex.ClearNullItem();
        }

        UpdateMesh();
        OnLoadHudAtlas();
        m_nOldSpriteNumb = m_SpriteVertex.size;
    }

    public void UpdateMesh()
    {
        var oldLength = mVerts.size;
        var oldDrawn = m_nDrawCount;
        FillVertex();

        var count = m_SpriteVertex.size;
        var capacity = mVerts.buffer?.Length ?? 0;
        var grown = capacity != oldLength;
        var merges = Merges;
        if (merges)
        {
            GrowShadowChannels(capacity);
        }

        var from = grown ? 0 : Math.Min(m_nDirtyFrom, count);
        var to = grown ? count : Math.Min(m_nDirtyTo, count);
        var movedFrom = Math.Min(m_nMovedFrom, count);
        var movedTo = Math.Min(m_nMovedTo, count);
        m_nDirtyFrom = m_nMovedFrom = int.MaxValue;
        m_nDirtyTo = m_nMovedTo = 0;

        int drawFrom = int.MaxValue, drawTo = 0;
        if (from < to)
        {
            WriteQuads(from, to, out drawFrom, out drawTo);
        }

        // Moved quads get their positions only (those just rewritten again, at no harm).
        int posFrom = int.MaxValue, posTo = 0;
        if (movedFrom < movedTo && count > 0)
        {
            var split = WritePositions(movedFrom, movedTo, out posFrom, out posTo);
            if (split.From < split.To)
            {
                // A merged glyph whose quads no longer share one anchor is drawn apart again: rewritten whole.
                WriteQuads(split.From, split.To, out var f, out var t);
                drawFrom = Math.Min(drawFrom, f);
                drawTo = Math.Max(drawTo, t);
            }

            if (drawFrom <= posFrom && posTo <= drawTo)
            {
                posFrom = int.MaxValue;
                posTo = 0;
            }
        }

        // Quads dropped from the end leave the others' draw slots as they were.
        m_nDrawCount = count == 0 ? 0 : m_SpriteVertex.buffer![count - 1]!.m_nDrawSlot + 1;

        // The spare tail collapses onto the last vertex when the count changed; between changes it stays collapsed.
        var n = m_nDrawCount * 4;
        var tailFrom = n;
        if (n >= 1 && n < capacity && (m_nDrawCount != oldDrawn || grown))
        {
            var last = n - 1;
            Array.Fill(mVerts.buffer!, mVerts.buffer![last], n, capacity - n);
            Array.Fill(mOffset.buffer!, mOffset.buffer![last], n, capacity - n);
            Array.Fill(mUvs.buffer!, mUvs.buffer![last], n, capacity - n);
            Array.Fill(mCols.buffer!, mCols.buffer![last], n, capacity - n);
            if (merges)
            {
                Array.Fill(m_aTaps, m_aTaps[last], n, capacity - n);
                Array.Fill(m_aGlyphRects, m_aGlyphRects[last], n, capacity - n);
                Array.Fill(m_aShadowCols, m_aShadowCols[last], n, capacity - n);
            }
        }
        else
        {
            tailFrom = int.MaxValue;
        }

        m_nDrawnSprites = count;
        mVerts.size = mOffset.size = mUvs.size = mCols.size = capacity;
        if (grown)
        {
            AdjustIndexs(n);
        }

        var full = grown;
        if (m_Mesh == null)
        {
            m_Mesh = new Mesh("hud_mesh");
            m_Mesh.MarkDynamic();
            full = true;
        }
        else if (grown || m_Mesh.VertexCount != capacity || (m_Mesh.Normals.Length == capacity) != merges)
        {
            ClearMesh(m_Mesh);
            full = true;
        }

        // The quads past the count are degenerate: drawing them costs vertex work and shows nothing.
        m_Mesh.DrawnIndexCount = m_nDrawCount * 6;
        m_Mesh.Vertices = mVerts.buffer ?? [];
        m_Mesh.Uv = mUvs.buffer ?? [];
        m_Mesh.Uv2 = mOffset.buffer ?? [];
        m_Mesh.Colors = mCols.buffer ?? [];
        if (merges)
        {
            m_Mesh.Normals = m_aTaps;
            m_Mesh.Tangents = m_aGlyphRects;
            m_Mesh.Colors2 = m_aShadowCols;
        }

        if (full)
        {
            m_Mesh.SetIndices(mIndices.buffer ?? []);
            // The arrays are rewritten in place: the renderer must be told, or it keeps drawing the old quads.
            m_Mesh.UploadMeshData();
            return;
        }

        // Only what was written goes to the GPU: the rewritten quads and, after a count change, the collapsed tail
        // up to the end of the old quads (past it the tail was collapsed already).
        var first = drawFrom < drawTo ? drawFrom * 4 : int.MaxValue;
        var end = drawFrom < drawTo ? drawTo * 4 : 0;
        if (tailFrom != int.MaxValue)
        {
            first = Math.Min(first, tailFrom);
            end = Math.Max(end, Math.Min(capacity, Math.Max(oldDrawn * 4, n)));
        }

        if (first < end)
        {
            m_Mesh.UploadMeshData(first, end - first);
        }

        if (posFrom < posTo)
        {
            m_Mesh.UploadPositions(posFrom * 4, (posTo - posFrom) * 4);
        }
    }

    // Only the font mesh draws an outlined or shadowed glyph as one quad: its shader composites the copies.
    private bool Merges => mAtlasID == 0 && mFont != null;

    private void GrowShadowChannels(int capacity)
    {
        if (m_aTaps.Length != capacity)
        {
            Array.Resize(ref m_aTaps, capacity);
            Array.Resize(ref m_aGlyphRects, capacity);
            Array.Resize(ref m_aShadowCols, capacity);
        }
    }

    // Writes the positions of the quads in slots [from, to) at their draw slots; gives the draw slots written and
    // the slots of merged glyphs whose quads no longer share one anchor.
    private (int From, int To) WritePositions(int from, int to, out int drawFrom, out int drawTo)
    {
        var quads = m_SpriteVertex.buffer!;
        var verts = mVerts.buffer!;
        var count = m_SpriteVertex.size;
        // Whole merged glyphs: each is placed by its quads together.
        while (from > 0 && quads[from - 1]!.m_nDrawSlot == quads[from]!.m_nDrawSlot)
        {
            from--;
        }

        while (to < count && quads[to]!.m_nDrawSlot == quads[to - 1]!.m_nDrawSlot)
        {
            to++;
        }

        drawFrom = quads[from]!.m_nDrawSlot;
        drawTo = quads[to - 1]!.m_nDrawSlot + 1;
        int splitFrom = int.MaxValue, splitTo = 0, groupStart = from;
        var last = -1;
        var p = default(Vector3);
        for (var i = from; i < to; i++)
        {
            var q = quads[i]!;
            if (q.m_nDrawSlot == last)
            {
                // A merged glyph's quads share one anchor and one draw slot: it is written once.
                if (q.WorldPos != p)
                {
                    splitFrom = Math.Min(splitFrom, groupStart);
                    splitTo = Math.Max(splitTo, i + 1);
                }

                continue;
            }

            last = q.m_nDrawSlot;
            groupStart = i;
            p = q.WorldPos;
            var o = last * 4;
            verts[o] = p;
            verts[o + 1] = p;
            verts[o + 2] = p;
            verts[o + 3] = p;
        }

        PositionsWritten += to - from;
        if (splitFrom < splitTo)
        {
            while (splitTo < count && quads[splitTo]!.m_nDrawSlot == quads[splitTo - 1]!.m_nDrawSlot)
            {
                splitTo++;
            }
        }

        return (splitFrom, splitTo);
    }

    /// <summary>Quads whose positions alone were written, over the life of the mesh.</summary>
    internal long PositionsWritten;

    private static void ClearMesh(Mesh mesh)
    {
        mesh.SetIndices([]);
        mesh.Vertices = [];
        mesh.Uv = [];
        mesh.Uv2 = [];
        mesh.Colors = [];
        mesh.Normals = [];
        mesh.Tangents = [];
        mesh.Colors2 = [];
    }

    /// <summary>Grows the channels to hold every quad and puts animated quads in their draw order.</summary>
    public void FillVertex()
    {
        var count = m_SpriteVertex.size;
        PrepareWrite(count * 4);
        if (count > 1 && m_SpriteVertex.buffer![0]?.hudGif != null)
        {
            SortSprite();
        }
    }

    /// <summary>The quads the engine mesh draws; an outlined glyph's five quads are one of them.</summary>
    public int DrawCount => m_nDrawCount;

    /// <summary>The quads of this mesh whose pixels the engine mesh draws, as of the last rebuild.</summary>
    public int DrawnSprites => m_nDrawnSprites;

    // Writes the quads in slots [from, to) and on until the draw slots meet the old layout again: a quad before the
    // range keeps its draw slot, and so does every quad after the rewritten ones. Gives the draw slots written.
    private void WriteQuads(int from, int to, out int drawFrom, out int drawTo)
    {
        var camera = GlobalContext.mUiCamera;
        var orthoSize = camera != null ? camera.OrthographicSize : 1f;
        var k = Screen.Height / (2f * orthoSize);
        if (k == 0f || !float.IsFinite(k))
        {
            k = 1f;
        }

        var inv = 1f / k;
        var quads = m_SpriteVertex.buffer!;
        var count = m_SpriteVertex.size;
        var merges = Merges;

        // The copies of the same glyph just before the range may merge with it again, and a range that starts inside
        // a merged glyph starts at the glyph: the glyph's quad is drawn from all of them.
        var start = from;
        while (merges && start > 0 && from - start < 4 && HUDGlyphMerge.SameGlyph(quads[start - 1]!, quads[from]!))
        {
            start--;
        }

        from = start;
        var d = from > 0 ? quads[from - 1]!.m_nDrawSlot + 1 : 0;
        if (from > 0 && quads[from]!.m_nDrawSlot == d - 1)
        {
            d--;
            from--;
            while (from > 0 && quads[from - 1]!.m_nDrawSlot == d)
            {
                from--;
            }
        }

        drawFrom = d;
        var oldPrev = from > 0 ? quads[from - 1]!.m_nDrawSlot : -1;
        var j = from;
        while (j < count)
        {
            if (j >= to)
            {
                var old = quads[j]!.m_nDrawSlot;
                if (old == d && old != oldPrev)
                {
                    break;
                }
            }

            var size = merges ? HUDGlyphMerge.GroupAt(quads, j, count) : 1;
            oldPrev = quads[j + size - 1]!.m_nDrawSlot;
            if (size == 1 || HUDGlyphMerge.Empty(quads[j]!))
            {
                WritePlain(quads[j + size - 1]!, d, inv, merges);
            }
            else
            {
                HUDGlyphMerge.Write(quads, j, size, d * 4, inv, mVerts.buffer!, mOffset.buffer!, mUvs.buffer!,
                    mCols.buffer!, m_aTaps, m_aGlyphRects, m_aShadowCols);
            }

            for (var m = j; m < j + size; m++)
            {
                quads[m]!.m_hudVertexIndex = m;
                quads[m]!.m_nDrawSlot = d;
            }

            QuadsWritten += size;
            j += size;
            d++;
        }

        drawTo = d;
    }

    // Writes one quad at its draw slot: four copies of the anchor, the corners' offsets in the order LD, LU, RU, RD,
    // then their UVs and colours.
    private void WritePlain(HUDVertex q, int slot, float inv, bool merges)
    {
        var verts = mVerts.buffer!;
        var offsets = mOffset.buffer!;
        var uvs = mUvs.buffer!;
        var cols = mCols.buffer!;
        var o = slot * 4;
        var p = q.WorldPos;
        verts[o] = p;
        verts[o + 1] = p;
        verts[o + 2] = p;
        verts[o + 3] = p;

        var move = q.Move * inv;
        var off = q.Offset * inv;
        var s = q.scale;
        offsets[o] = move + (q.vecLD * inv + off) * s;
        offsets[o + 1] = move + (q.vecLU * inv + off) * s;
        offsets[o + 2] = move + (q.vecRU * inv + off) * s;
        offsets[o + 3] = move + (q.vecRD * inv + off) * s;

        uvs[o] = q.uvLD;
        uvs[o + 1] = q.uvLU;
        uvs[o + 2] = q.uvRU;
        uvs[o + 3] = q.uvRD;

        cols[o] = q.clrLD;
        cols[o + 1] = q.clrLU;
        cols[o + 2] = q.clrRU;
        cols[o + 3] = q.clrRD;
        if (merges)
        {
            Array.Clear(m_aTaps, o, 4);
            Array.Clear(m_aGlyphRects, o, 4);
            Array.Clear(m_aShadowCols, o, 4);
        }
    }

    public void PrepareWrite(int n)
    {
        Grow(mVerts, n);
        Grow(mOffset, n);
        Grow(mUvs, n);
        Grow(mCols, n);
    }

    // Channels double (at least to the need) and keep what they hold, so a rebuild rewrites only changed quads.
    private static void Grow<T>(BetterList<T> list, int n)
    {
        if (list.buffer == null || list.buffer.Length < n)
        {
            var grown = new T[Math.Max(n, (list.buffer?.Length ?? 0) * 2)];
            list.buffer?.AsSpan().CopyTo(grown);
            list.buffer = grown;
        }
    }

    /// <summary>
    /// Indices for every quad slot of the capacity, so quads added later within it are drawn without rewriting them;
    /// slots past the quads are drawn degenerate since their vertices coincide.
    /// </summary>
    public void AdjustIndexs(int n)
    {
        var capacity = mVerts.buffer?.Length ?? 0;
        var quads = Math.Max(capacity, n) / 4;
        var need = quads * 6;
        if (mIndices.buffer == null || mIndices.buffer.Length < need)
        {
            mIndices.buffer = new int[need];
        }

        var indices = mIndices.buffer;
        var w = 0;
        for (var o = 0; o < quads * 4; o += 4)
        {
            indices[w++] = o;
            indices[w++] = o + 1;
            indices[w++] = o + 2;
            indices[w++] = o + 2;
            indices[w++] = o + 3;
            indices[w++] = o;
        }

        Array.Fill(indices, Math.Max(n - 1, 0), w, indices.Length - w);
        mIndices.size = indices.Length;
    }

    // Higher ids first: animated quads keep a stable draw order. Ids are unique, so any sort gives the same order.
    public void SortSprite()
    {
        var quads = m_SpriteVertex.buffer!.AsSpan(0, m_SpriteVertex.size);
        for (var i = 1; i < quads.Length; i++)
        {
            if (SortSprite(quads[i - 1]!, quads[i]!) > 0)
            {
                quads.Sort(static (a, b) => SortSprite(a!, b!));
                MarkSlots(0, int.MaxValue);
                return;
            }
        }
    }

    public static int SortSprite(HUDVertex a, HUDVertex b) => b.ID.CompareTo(a.ID);

    public void PushChar(char c, Vector3 anchor, float screenX, float screenY, float localX, float localY,
        Color clrLeftUp, Color clrLeftDown, Color clrRightUp, Color clrRightDown)
    {
        if (mFont == null || !mFont.GetCharacterInfo(c, out m_tempCharInfo))
        {
            return;
        }

        var s = m_Scale;
        var g = m_tempCharInfo;
        var l = screenX + s * localX;
        var r = screenX + s * (g.GlyphWidth + localX);
        var y0 = screenY + s * localY;
        var y1 = screenY + s * (g.GlyphHeight + localY);
        mVerts.Add(anchor);
        mVerts.Add(anchor);
        mVerts.Add(anchor);
        mVerts.Add(anchor);
        mOffset.Add(new Vector2(r, y0));
        mOffset.Add(new Vector2(r, y1));
        mOffset.Add(new Vector2(l, y1));
        mOffset.Add(new Vector2(l, y0));
        mUvs.Add(g.UvBottomRight);
        mUvs.Add(g.UvTopRight);
        mUvs.Add(g.UvTopLeft);
        mUvs.Add(g.UvBottomLeft);
        mCols.Add(HudColor.ToColor32(clrRightDown));
        mCols.Add(HudColor.ToColor32(clrRightUp));
        mCols.Add(HudColor.ToColor32(clrLeftUp));
        mCols.Add(HudColor.ToColor32(clrLeftDown));
    }
}
