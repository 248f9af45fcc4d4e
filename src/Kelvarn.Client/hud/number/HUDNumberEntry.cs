using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One live damage number: a row of sprite quads at a world point, animated over its life.</summary>
public sealed class HUDNumberEntry
{
    public HUDNumberEntry? m_pNext;
    public DamageType m_nType;
    public Vector3 m_vPos;
    public Vector2 m_vMove;
    public float m_fAniScale = 1f;
    public float m_fScale = 1f;
    public float m_fAlpha = 1f;
    public List<HUDVertex> m_aSprite = new();
    public int m_nWidth;
    public int m_nHeight;
    public int m_nSpriteGap;
    public float m_fStartTime;
    public bool m_bStop;

    public void reset()
    {
        m_vPos = Vector3.Zero;
        m_vMove = Vector2.Zero;
        m_fAniScale = 1f;
        m_fScale = 1f;
        m_fAlpha = 1f;
        ReleaseVertex();
        m_nWidth = 0;
        m_nHeight = 0;
        m_nSpriteGap = 0;
        m_bStop = false;
    }

    /// <summary>Takes the quads out of their meshes and gives them back to the pool.</summary>
    public void ReleaseVertex() => HUDVertex.ReleaseAll(m_aSprite);

    public void PushSprite(int y, int nSpriteID)
    {
        var q = Push(m_nWidth, y, nSpriteID);
        m_nWidth += q.width + m_nSpriteGap;
        m_nHeight = Math.Max(m_nHeight, (int)q.height);
    }

    /// <summary>A back image lies under the row: it takes no width.</summary>
    public void PushBackSprite(int y, int nSpriteID, int offsetX)
    {
        var q = Push(offsetX, y, nSpriteID);
        m_nHeight = Math.Max(m_nHeight, (int)q.height);
    }

    private HUDVertex Push(int x, int y, int spriteId)
    {
        var q = HUDVertex.QueryVertex();
        q.hudMesh = null;
        q.hudGif = null;
        q.WorldPos = m_vPos;
        q.SpriteID = spriteId;
        q.Offset = new Vector2(x, y);
        q.Move = Vector2.Zero;
        q.InitSprite(0, 0);
        if (q.AtlasID < 0)
        {
            // A sprite the atlases do not know draws nothing and takes no room.
            q.width = q.height = 0;
            q.vecLU = q.vecRU = q.vecRD = q.vecLD = default;
        }

        m_aSprite.Add(q);
        return q;
    }

    public void MakeLeft() => MoveAll(0f);

    public void MakeCenter() => MoveAll(m_nWidth / 2);

    public void MakeRight() => MoveAll(m_nWidth);

    internal void MoveAll(float fMoveX)
    {
        for (var i = 0; i < m_aSprite.Count; i++)
        {
            var q = m_aSprite[i];
            q.Offset += new Vector2(-fMoveX, (m_nHeight - q.height) / 2);
        }
    }
}
