/*
 * Packs named textures into pages and counts the users of each name. SetTexture gets a place from
 * InsertArea, which tries the pages in order, opens a new one when none has room and splits the
 * free areas around the block; the pixels are then copied in and a record is kept under the name.
 * GetSpriteData adds a user, and RemoveTexture takes one away and gives the space back when none
 * is left. Records and rectangles come from the pools of DynamicAtlasMgr.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Named run-time textures packed into shared 1024 x 1024 pages by maximal free rectangles, each block keeping a
/// gap of <see cref="m_Padding"/> texels on its right and upper side.
/// </summary>
public sealed class DynamicAtlas
{
    public const int PageSize = 1024;

    private readonly Color32[] m_TempColor = new Color32[PageSize * PageSize];
    private readonly List<DynamicAtlasPage> m_PageList = new();
    private readonly Dictionary<string, SaveTextureData> m_UsingTexture = new(StringComparer.Ordinal);
    private readonly List<IntegerRectangle> m_WaitAddNewAreaList = new();
    private readonly int m_Padding = 4;

    public DynamicAtlas() => CreateNewPage();

    public IReadOnlyList<DynamicAtlasPage> pages => m_PageList;

    public DynamicAtlasPage CreateNewPage()
    {
        // The count before the add becomes the page's index. Records keep it in texIndex to find
        // their page, so pages must not be reordered or taken out of the list.
        var page = new DynamicAtlasPage(m_PageList.Count, PageSize, PageSize, m_TempColor);
        m_PageList.Add(page);
        return page;
    }

    /// <summary>Copies the texture into a page under the name; a name already there, or a texture larger than a page, is left out.</summary>
    public void SetTexture(Texture2D? texture2D, string name)
    {
        if (texture2D == null || m_UsingTexture.ContainsKey(name))
        {
            return;
        }
        if (texture2D.Width > PageSize || texture2D.Height > PageSize)
        {
            LogHelper.Error("To Large Texture for atlas: " + name + " is " + texture2D.Width + "x" + texture2D.Height);
            return;
        }
        var area = InsertArea(texture2D.Width, texture2D.Height, out var index);
        m_PageList[index].AddTexture(area.x, area.y, texture2D);
        var data = DynamicAtlasMgr.Instance.AllocateSaveTextureData();
        data.texIndex = index;
        data.useArea = area;
        data.rect = new Rect(area.x, area.y, texture2D.Width, texture2D.Height);
        m_UsingTexture[name] = data;
    }

    public Texture2D GetTexture(int index) => m_PageList[index].texture;

    public SaveTextureData? GetSpriteData(string name)
    {
        if (!m_UsingTexture.TryGetValue(name, out var data))
        {
            return null;
        }
        // Every successful lookup counts as a new user and needs its own RemoveTexture; a fresh
        // record starts at zero.
        data.referenceCount++;
        return data;
    }

    public void RemoveTexture(string name, bool clearRange)
    {
        if (!m_UsingTexture.TryGetValue(name, out var data))
        {
            return;
        }
        data.referenceCount--;
        // With two users the first call leaves 1 and stops here. A name set but never looked up
        // goes from 0 to -1 and is freed by its first call.
        if (data.referenceCount >= 1)
        {
            return;
        }
        var page = m_PageList[data.texIndex];
        if (clearRange)
        {
            LogHelper.Info("Remove Texture:" + name);
            page.RemoveTexture(data.rect);
        }
        m_UsingTexture.Remove(name);
        if (data.useArea != null)
        {
            // The area returns at the block's bare size and is not joined to its neighbours. After
            // a 100 x 50 block goes, another of that size fits here without its gap.
            page.AddFreeArea(data.useArea);
        }
        DynamicAtlasMgr.Instance.ReleaseSaveTextureData(data);
    }

    public IntegerRectangle InsertArea(int width, int height, out int index)
    {
        DynamicAtlasPage? page = null;
        IntegerRectangle? free = null;
        foreach (var p in m_PageList)
        {
            var i = p.GetFreeAreaIndex(width, height, m_Padding);
            if (i >= 0)
            {
                page = p;
                free = p.freeAreasList[i];
                break;
            }
        }
        if (page is null)
        {
            LogHelper.Error("No Free Area----Create New Page");
            page = CreateNewPage();
            // A new page has one free area over all of it, so width and height must not exceed
            // PageSize, which SetTexture has checked.
            free = page.freeAreasList[0];
        }
        var target = DynamicAtlasMgr.Instance.AllocateIntegerRectangle(free!.x, free.y, width, height);
        // Split while the chosen area is still listed, for the strips left of it come only from
        // this call.
        GenerateNewFreeAreas(target, page);
        page.RemoveFreeArea(free);
        index = page.index;
        return target;
    }

    public void GenerateNewFreeAreas(IntegerRectangle target, DynamicAtlasPage page)
    {
        var mgr = DynamicAtlasMgr.Instance;
        var divider = m_Padding == 0 ? target : mgr.AllocateIntegerRectangle(target.x, target.y, target.width + m_Padding, target.height + m_Padding);
        var list = page.freeAreasList;
        // Runs from the end because SwapRemove fills the hole with the last element, which has
        // been visited already. New strips wait in a separate list so that this loop does not
        // split them again.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var a = list[i];
            // Touching the gap counts as touching the block.
            if (target.x < a.right && a.x <= target.right + m_Padding && target.y < a.top && a.y <= target.top + m_Padding)
            {
                // An area that only touches the gap comes back whole as one strip; the smaller
                // strips cut from it lie inside that one and are filtered out below.
                GenerateDividedAreas(divider, a, m_WaitAddNewAreaList);
                SwapRemove(list, i);
            }
        }
        // The target lives on as the block's useArea, so only a separate divider is pooled.
        if (!ReferenceEquals(divider, target))
        {
            mgr.ReleaseIntegerRectangle(divider);
        }
        FilterSelfSubAreas(m_WaitAddNewAreaList);
        while (m_WaitAddNewAreaList.Count > 0)
        {
            list.Add(m_WaitAddNewAreaList[^1]);
            m_WaitAddNewAreaList.RemoveAt(m_WaitAddNewAreaList.Count - 1);
        }
    }

    /// <summary>
    /// Cuts up to four strips from the area around the divider, each spanning the area's full width
    /// or height, so they can overlap. A 100 x 50 block in the corner of an empty page has a 104 x
    /// 54 divider, which leaves 920 x 1024 at x 104 and 1024 x 970 at y 54. An area the divider
    /// covers whole leaves nothing.
    /// </summary>
    public void GenerateDividedAreas(IntegerRectangle divider, IntegerRectangle area, List<IntegerRectangle> results)
    {
        var mgr = DynamicAtlasMgr.Instance;
        var made = 0;
        if (area.right - divider.right > 0)
        {
            results.Add(mgr.AllocateIntegerRectangle(divider.right, area.y, area.right - divider.right, area.height));
            made++;
        }
        if (divider.x - area.x > 0)
        {
            results.Add(mgr.AllocateIntegerRectangle(area.x, area.y, divider.x - area.x, area.height));
            made++;
        }
        if (area.top - divider.top > 0)
        {
            results.Add(mgr.AllocateIntegerRectangle(area.x, divider.top, area.width, area.top - divider.top));
            made++;
        }
        if (divider.y - area.y > 0)
        {
            results.Add(mgr.AllocateIntegerRectangle(area.x, area.y, area.width, divider.y - area.y));
            made++;
        }
        if (made == 0 && (divider.width < area.width || divider.height < area.height))
        {
            results.Add(area);
        }
        else
        {
            mgr.ReleaseIntegerRectangle(area);
        }
    }

    /// <summary>Drops every rectangle that lies inside another; of two equal ones the later goes.</summary>
    public void FilterSelfSubAreas(List<IntegerRectangle> areas)
    {
        var mgr = DynamicAtlasMgr.Instance;
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            if (i >= areas.Count)
            {
                continue;
            }
            var r = areas[i];
            for (var j = areas.Count - 1; j >= 0; j--)
            {
                if (j == i)
                {
                    continue;
                }
                var s = areas[j];
                if (r.x >= s.x && r.y >= s.y && r.right <= s.right && r.top <= s.top)
                {
                    mgr.ReleaseIntegerRectangle(r);
                    SwapRemove(areas, i);
                    break;
                }
            }
        }
    }

    // Removes by moving the last element into the hole: order is not kept, nothing shifts.
    private static void SwapRemove(List<IntegerRectangle> list, int index)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        if (index < list.Count)
        {
            list[index] = last;
        }
    }
}
