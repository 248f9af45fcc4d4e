using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The quads of one atlas (atlas id 0: the HUD font) as one dynamic mesh with one material, rebuilt only when its
/// quads changed. Vertex arrays grow to the exact need and never shrink; a spare tail collapses onto the last vertex
/// so the index buffer is rewritten only when the capacity changes.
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

    public int SpriteNumb => m_SpriteVertex.size;

    public int OldSpriteNumb => m_nOldSpriteNumb;

    public int AtlasID => mAtlasID;

    public Material? material => m_mat;

    public Mesh? mesh => m_Mesh;

    public void VertexDirty() => mDirty = true;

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
    }

    public void CleanAllVertex()
    {
        FastClearVertex();
        ReleaseTexture();
    }

    public void FastClearVertex()
    {
        mDirty = true;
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
        FillVertex();

        var n = m_SpriteVertex.size * 4;
        var capacity = mVerts.buffer?.Length ?? 0;
        if (n >= 1 && n < capacity)
        {
            var last = n - 1;
            Array.Fill(mVerts.buffer!, mVerts.buffer![last], n, capacity - n);
            Array.Fill(mOffset.buffer!, mOffset.buffer![last], n, capacity - n);
            Array.Fill(mUvs.buffer!, mUvs.buffer![last], n, capacity - n);
            Array.Fill(mCols.buffer!, mCols.buffer![last], n, capacity - n);
        }

        mVerts.size = mOffset.size = mUvs.size = mCols.size = capacity;
        if (capacity != oldLength)
        {
            AdjustIndexs(n);
        }

        if (m_Mesh == null)
        {
            m_Mesh = new Mesh("hud_mesh");
            m_Mesh.MarkDynamic();
        }
        else if (capacity != oldLength || m_Mesh.VertexCount != capacity)
        {
            ClearMesh(m_Mesh);
        }

        m_Mesh.Vertices = mVerts.buffer ?? [];
        m_Mesh.Uv = mUvs.buffer ?? [];
        m_Mesh.Uv2 = mOffset.buffer ?? [];
        m_Mesh.Colors = mCols.buffer ?? [];
        m_Mesh.SetIndices(mIndices.buffer ?? []);
        // The arrays are rewritten in place: the renderer must be told, or it keeps drawing the old quads.
        m_Mesh.UploadMeshData();
    }

    private static void ClearMesh(Mesh mesh)
    {
        mesh.SetIndices([]);
        mesh.Vertices = [];
        mesh.Uv = [];
        mesh.Uv2 = [];
        mesh.Colors = [];
    }

    public void FillVertex()
    {
        var count = m_SpriteVertex.size;
        PrepareWrite(count * 4);
        if (count > 1 && m_SpriteVertex.buffer![0]?.hudGif != null)
        {
            SortSprite();
        }

        var camera = GlobalContext.mUiCamera;
        var orthoSize = camera != null ? camera.OrthographicSize : 1f;
        var k = Screen.Height / (2f * orthoSize);
        if (k == 0f || !float.IsFinite(k))
        {
            k = 1f;
        }

        var inv = 1f / k;
        var quads = m_SpriteVertex.buffer!;
        for (var i = 0; i < count; i++)
        {
            var q = quads[i]!;
            q.m_hudVertexIndex = i;
            var p = q.WorldPos;
            mVerts.Add(p);
            mVerts.Add(p);
            mVerts.Add(p);
            mVerts.Add(p);

            var move = q.Move * inv;
            var off = q.Offset * inv;
            var s = q.scale;
            mOffset.Add(move + (q.vecLD * inv + off) * s);
            mOffset.Add(move + (q.vecLU * inv + off) * s);
            mOffset.Add(move + (q.vecRU * inv + off) * s);
            mOffset.Add(move + (q.vecRD * inv + off) * s);

            mUvs.Add(q.uvLD);
            mUvs.Add(q.uvLU);
            mUvs.Add(q.uvRU);
            mUvs.Add(q.uvRD);

            mCols.Add(q.clrLD);
            mCols.Add(q.clrLU);
            mCols.Add(q.clrRU);
            mCols.Add(q.clrRD);
        }
    }

    public void PrepareWrite(int n)
    {
        Grow(mVerts, n);
        Grow(mOffset, n);
        Grow(mUvs, n);
        Grow(mCols, n);
    }

    // Grown arrays get exactly the asked size so the mesh keeps one buffer size between growths.
    private static void Grow<T>(BetterList<T> list, int n)
    {
        list.size = 0;
        if (list.buffer == null || list.buffer.Length < n)
        {
            list.buffer = new T[n];
        }
    }

    public void AdjustIndexs(int n)
    {
        var capacity = mVerts.buffer?.Length ?? 0;
        var need = capacity / 4 * 6;
        Grow(mIndices, Math.Max(need, n / 4 * 6));
        var indices = mIndices.buffer!;
        var w = 0;
        for (var o = 0; o < n; o += 4)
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

    // Bubble sort, ending with higher ids first: animated quads keep a stable draw order.
    public void SortSprite()
    {
        var quads = m_SpriteVertex.buffer!;
        var count = m_SpriteVertex.size;
        for (var i = 0; i < count - 1; i++)
        {
            for (var j = 0; j < count - 1 - i; j++)
            {
                if (SortSprite(quads[j]!, quads[j + 1]!) > 0)
                {
                    (quads[j], quads[j + 1]) = (quads[j + 1], quads[j]);
                }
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
