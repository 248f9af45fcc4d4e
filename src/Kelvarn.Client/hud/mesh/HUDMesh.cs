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
    private int m_nWrittenQuads;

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
        var oldQuads = m_nWrittenQuads;
        FillVertex();

        var count = m_SpriteVertex.size;
        var n = count * 4;
        var capacity = mVerts.buffer?.Length ?? 0;
        var grown = capacity != oldLength;
        var from = grown ? 0 : Math.Min(m_nDirtyFrom, count);
        var to = grown ? count : Math.Min(m_nDirtyTo, count);
        var movedFrom = Math.Min(m_nMovedFrom, count);
        var movedTo = Math.Min(m_nMovedTo, count);
        m_nDirtyFrom = m_nMovedFrom = int.MaxValue;
        m_nDirtyTo = m_nMovedTo = 0;
        if (from < to)
        {
            WriteQuads(from, to);
        }

        // Moved quads outside the rewritten range get their positions only.
        if (movedFrom < movedTo && !(from <= movedFrom && movedTo <= to))
        {
            WritePositions(movedFrom, movedTo);
        }
        else
        {
            movedFrom = movedTo = 0;
        }

        // The spare tail collapses onto the last vertex when the count changed; between changes it stays collapsed.
        var tailFrom = n;
        if (n >= 1 && n < capacity && (count != oldQuads || grown))
        {
            var last = n - 1;
            Array.Fill(mVerts.buffer!, mVerts.buffer![last], n, capacity - n);
            Array.Fill(mOffset.buffer!, mOffset.buffer![last], n, capacity - n);
            Array.Fill(mUvs.buffer!, mUvs.buffer![last], n, capacity - n);
            Array.Fill(mCols.buffer!, mCols.buffer![last], n, capacity - n);
        }
        else
        {
            tailFrom = int.MaxValue;
        }

        m_nWrittenQuads = count;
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
        else if (grown || m_Mesh.VertexCount != capacity)
        {
            ClearMesh(m_Mesh);
            full = true;
        }

        // The quads past the count are degenerate: drawing them costs vertex work and shows nothing.
        m_Mesh.DrawnIndexCount = count * 6;
        m_Mesh.Vertices = mVerts.buffer ?? [];
        m_Mesh.Uv = mUvs.buffer ?? [];
        m_Mesh.Uv2 = mOffset.buffer ?? [];
        m_Mesh.Colors = mCols.buffer ?? [];
        if (full)
        {
            m_Mesh.SetIndices(mIndices.buffer ?? []);
            // The arrays are rewritten in place: the renderer must be told, or it keeps drawing the old quads.
            m_Mesh.UploadMeshData();
            return;
        }

        // Only what was written goes to the GPU: the rewritten quads and, after a count change, the collapsed tail
        // up to the end of the old quads (past it the tail was collapsed already).
        var first = from < to ? from * 4 : int.MaxValue;
        var end = from < to ? to * 4 : 0;
        if (tailFrom != int.MaxValue)
        {
            first = Math.Min(first, tailFrom);
            end = Math.Max(end, Math.Min(capacity, Math.Max(oldQuads * 4, n)));
        }

        if (first < end)
        {
            m_Mesh.UploadMeshData(first, end - first);
        }

        if (movedFrom < movedTo)
        {
            m_Mesh.UploadPositions(movedFrom * 4, (movedTo - movedFrom) * 4);
        }
    }

    private void WritePositions(int from, int to)
    {
        var quads = m_SpriteVertex.buffer!;
        var verts = mVerts.buffer!;
        for (var i = from; i < to; i++)
        {
            var p = quads[i]!.WorldPos;
            var o = i * 4;
            verts[o] = p;
            verts[o + 1] = p;
            verts[o + 2] = p;
            verts[o + 3] = p;
        }

        PositionsWritten += to - from;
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

    // Writes the vertices of the quads in slots [from, to): four copies of the anchor, the corners' offsets in the
    // order LD, LU, RU, RD, then their UVs and colours.
    private void WriteQuads(int from, int to)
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
        var verts = mVerts.buffer!;
        var offsets = mOffset.buffer!;
        var uvs = mUvs.buffer!;
        var cols = mCols.buffer!;
        for (var i = from; i < to; i++)
        {
            var q = quads[i]!;
            q.m_hudVertexIndex = i;
            var o = i * 4;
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
        }

        QuadsWritten += to - from;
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
