using System.Runtime.InteropServices;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// A set of head titles drawn through one renderer, farthest first by the distance the scripts give them. Quads
/// enter the meshes title by title in list order, so the meshes are rebuilt from scratch when a sort moved a title
/// back.
/// </summary>
public sealed class HUDTitleBatcher
{
    public List<HUDTitleInfo?> m_ValidTitles = new();
    public HUDRender m_MeshRender = new();
    public bool m_bNeedSort;
    public bool m_bTitleMove;
    public bool m_bStatic;
    public bool m_bRebuildMesh;
    public bool m_bHaveNullTitle;
    public int m_nSortVersion;
    public int m_nMaxSortCount;

    public int Count => m_ValidTitles.Count;

    public void PushTitle(HUDTitleInfo title)
    {
        title.m_nBatcherIndex = m_ValidTitles.Count;
        title.m_pBatcher = this;
        m_ValidTitles.Add(title);
        m_bNeedSort = true;
    }

    public void SwitchPushTitle(HUDTitleInfo title)
    {
        PushTitle(title);
        InitTitleHUDMesh(title);
    }

    public void EraseTitle(HUDTitleInfo title)
    {
        title.EraseSpriteFromMesh();
        var index = title.m_nBatcherIndex;
        if (index < 0 || index >= m_ValidTitles.Count || m_ValidTitles[index] != title)
        {
            index = m_ValidTitles.LastIndexOf(title);
        }

        if (index < 0)
        {
            return;
        }

        m_ValidTitles[index] = null;
        if (title.m_pBatcher == this)
        {
            title.m_pBatcher = null;
        }

        m_bHaveNullTitle = true;
    }

    /// <summary>Drops the last slot of the entity without touching its quads; false when there is none.</summary>
    public bool EraseTitle(long entityId)
    {
        for (var i = m_ValidTitles.Count - 1; i >= 0; i--)
        {
            if (m_ValidTitles[i]?.EntityId == entityId)
            {
                m_ValidTitles[i] = null;
                m_bHaveNullTitle = true;
                return true;
            }
        }

        return false;
    }

    public void InitTitleHUDMesh(HUDTitleInfo title)
    {
        if (title.m_bInitHUDMesh || title.m_bNeedHide)
        {
            return;
        }

        title.m_bInitHUDMesh = true;
        var quads = title.m_aSprite;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if (q.hudMesh != null)
            {
                continue;
            }

            var mesh = q.AtlasID == 0 ? m_MeshRender.FontMesh() : m_MeshRender.QueryMesh(q.AtlasID);
            mesh.PushHUDVertex(q);
        }
    }

    public void PrepareRebuild()
    {
        m_MeshRender.FastClearVertex();
        for (var i = 0; i < m_ValidTitles.Count; i++)
        {
            if (m_ValidTitles[i] is { } title)
            {
                title.m_bInitHUDMesh = false;
                title.PrepareRebuildMesh();
            }
        }
    }

    /// <summary>
    /// Farthest first; equal distances keep their order. A stable merge sort gives exactly the order of the
    /// neighbour-swapping sort, and its swap count is the number of out-of-order pairs, counted while merging.
    /// </summary>
    public void CompareTitleByDist()
    {
        Compact();
        m_bNeedSort = false;
        var list = CollectionsMarshal.AsSpan(m_ValidTitles);
        var swaps = SortByDistance(list, ref m_SortScratch);
        if (swaps == 0)
        {
            return;
        }

        m_nMaxSortCount = (int)Math.Min(int.MaxValue, Math.Max(m_nMaxSortCount, swaps));
        for (var i = list.Length - 1; i >= 0; i--)
        {
            var title = list[i]!;
            if (title.m_nBatcherIndex < i)
            {
                m_bRebuildMesh = true;
            }

            title.m_nBatcherIndex = i;
        }
    }

    private HUDTitleInfo?[] m_SortScratch = [];

    /// <summary>Sorts farthest first, stably; gives the swaps a neighbour-swapping sort would have made.</summary>
    internal static long SortByDistance(Span<HUDTitleInfo?> titles, ref HUDTitleInfo?[] scratch)
    {
        // A NaN distance never swaps with a neighbour, which no ordering reproduces: the old passes stay for it.
        for (var i = 0; i < titles.Length; i++)
        {
            if (float.IsNaN(titles[i]!.m_fDistToCamera))
            {
                return BubbleByDistance(titles);
            }
        }

        if (scratch.Length < titles.Length)
        {
            scratch = new HUDTitleInfo?[titles.Length];
        }

        return MergeByDistance(titles, scratch.AsSpan(0, titles.Length));
    }

    private static long MergeByDistance(Span<HUDTitleInfo?> items, Span<HUDTitleInfo?> scratch)
    {
        if (items.Length < 2)
        {
            return 0;
        }

        var mid = items.Length / 2;
        var swaps = MergeByDistance(items[..mid], scratch[..mid]) + MergeByDistance(items[mid..], scratch[mid..]);
        // Already in order across the halves: nothing to merge.
        if (!(items[mid - 1]!.m_fDistToCamera < items[mid]!.m_fDistToCamera))
        {
            return swaps;
        }

        items.CopyTo(scratch);
        int l = 0, r = mid, w = 0;
        while (l < mid && r < items.Length)
        {
            // The left one goes first unless it is strictly nearer; each left one it passes is one swap.
            if (scratch[l]!.m_fDistToCamera < scratch[r]!.m_fDistToCamera)
            {
                swaps += mid - l;
                items[w++] = scratch[r++];
            }
            else
            {
                items[w++] = scratch[l++];
            }
        }

        while (l < mid)
        {
            items[w++] = scratch[l++];
        }

        while (r < items.Length)
        {
            items[w++] = scratch[r++];
        }

        return swaps;
    }

    /// <summary>The neighbour-swapping sort: passes until one swaps nothing.</summary>
    internal static long BubbleByDistance(Span<HUDTitleInfo?> list)
    {
        long swaps = 0;
        bool swapped;
        do
        {
            swapped = false;
            for (var j = 1; j < list.Length; j++)
            {
                if (list[j - 1]!.m_fDistToCamera < list[j]!.m_fDistToCamera)
                {
                    (list[j - 1], list[j]) = (list[j], list[j - 1]);
                    swapped = true;
                    swaps++;
                }
            }
        }
        while (swapped);
        return swaps;
    }

    public void OnAllFontChanged(UIFont? font)
    {
        for (var i = 0; i < m_ValidTitles.Count; i++)
        {
            m_ValidTitles[i]?.RebuildCharUV();
        }

        m_MeshRender.m_MeshFont?.SetFont(font);
    }

    public async Task UpdateLogic(bool cameraDirty, Vector3 cameraPos, Vector3 cameraForward)
    {
        if (m_bHaveNullTitle)
        {
            m_bHaveNullTitle = false;
            Compact();
        }

        var delta = Time.DeltaTime;
        for (var i = m_ValidTitles.Count - 1; i >= 0; i--)
        {
            if (i >= m_ValidTitles.Count || m_ValidTitles[i] is not { } title)
            {
                continue;
            }

            title.m_nBatcherIndex = i;
            title.ApplyMove(cameraDirty, cameraPos, cameraForward);
            if (title.m_bHaveHyperlink)
            {
                m_bTitleMove = await title.UpdateGif(delta);
            }
        }

        if (m_bTitleMove)
        {
            m_bTitleMove = false;
            m_nSortVersion++;
        }

        if (m_bNeedSort || m_nSortVersion > 10)
        {
            m_bNeedSort = false;
            m_bTitleMove = false;
            m_nSortVersion = 0;
            CompareTitleByDist();
            if (m_bRebuildMesh)
            {
                m_bRebuildMesh = false;
                PrepareRebuild();
            }
        }

        for (var i = 0; i < m_ValidTitles.Count; i++)
        {
            if (m_ValidTitles[i] is { } title)
            {
                title.m_nBatcherIndex = i;
                if (!title.m_bNeedHide && !title.m_bInitHUDMesh)
                {
                    InitTitleHUDMesh(title);
                }
            }
        }

        m_MeshRender.FillMesh();
    }

    private void Compact()
    {
        m_ValidTitles.RemoveAll(static t => t == null);
    }
}
