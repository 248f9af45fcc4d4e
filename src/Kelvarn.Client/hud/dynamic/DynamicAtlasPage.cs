/*
 * Keeps one page texture together with the areas still free in it. DynamicAtlas asks
 * GetFreeAreaIndex for a place, reworks the free list through freeAreasList and copies the pixels
 * in with AddTexture; on release it can clear the texels, and it hands the area back through
 * AddFreeArea. Free areas may overlap, so taking a block means splitting each area it meets, not
 * only the chosen one.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>One shared page texture and its maximal free rectangles (page texels, y from the bottom).</summary>
public sealed class DynamicAtlasPage
{
    private readonly Texture2D m_Texture;
    private readonly List<IntegerRectangle> m_FreeAreasList = new();
    private readonly int m_Index;
    private readonly int m_Width;
    private readonly int m_Height;

    public DynamicAtlasPage(int index, int width, int height, Color32[] tempColor)
    {
        m_Index = index;
        m_Width = width;
        m_Height = height;
        m_Texture = new Texture2D(width, height, TextureFormat.RGBA32)
        {
            FilterMode = FilterMode.Bilinear,
            Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "DynamicAtlas-{0}*{1}-{2}", width, height, index),
        };
        m_Texture.SetPixels32(tempColor);
        m_Texture.Apply();
        m_FreeAreasList.Add(DynamicAtlasMgr.Instance.AllocateIntegerRectangle(0, 0, width, height));
    }

    public Texture2D texture => m_Texture;

    /// <summary>
    /// The live list, which DynamicAtlas changes in place; an index from GetFreeAreaIndex holds
    /// only until the next change.
    /// </summary>
    public List<IntegerRectangle> freeAreasList => m_FreeAreasList;

    public int index => m_Index;

    public void AddTexture(int posX, int posY, Texture2D srcTex) =>
        Graphics.CopyTexture(srcTex, 0, 0, srcTex.Width, srcTex.Height, m_Texture, posX, posY);

    /// <summary>Clears the rectangle's texels to transparent black.</summary>
    public void RemoveTexture(Rect rect)
    {
        int w = (int)rect.width, h = (int)rect.height;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        m_Texture.SetPixels32((int)rect.x, (int)rect.y, w, h, new Color32[w * h]);
        m_Texture.Apply();
    }

    /// <summary>
    /// The free rectangle to place a block in, or -1: the one with the smallest x that takes the block with its
    /// gap (or bare), ending early on a rectangle the block fits exactly in one direction.
    /// </summary>
    public int GetFreeAreaIndex(int width, int height, int padding)
    {
        if (width > m_Width || height > m_Height)
        {
            LogHelper.Error("To Large Texture for atlas");
            return -1;
        }
        var bestX = m_Width + 1;
        var result = -1;
        int pw = width + padding, ph = height + padding;
        for (var i = m_FreeAreasList.Count - 1; i >= 0; i--)
        {
            var a = m_FreeAreasList[i];
            // An equal x does not replace the earlier find, so ties go to the area nearer the
            // list's end.
            if (a.x >= bestX)
            {
                continue;
            }
            int w, h;
            // The gap is preferred but not required: a 100 x 50 area still takes a 100 x 50 block
            // through the second case.
            if (pw <= a.width && ph <= a.height)
            {
                (w, h) = (pw, ph);
            }
            else if (width <= a.width && height <= a.height)
            {
                (w, h) = (width, height);
            }
            else
            {
                continue;
            }
            // An exact width ends the search, even if an area not yet checked has a smaller x:
            // with a gap of 4, a 104 x 970 area takes a 100 x 50 block at once. One reaching the
            // page's right edge does not end it here.
            if (a.width == w && a.width <= a.height && a.right < m_Width)
            {
                return i;
            }
            result = i;
            bestX = a.x;
            if (a.height == h && a.width >= h)
            {
                return i;
            }
        }
        return result;
    }

    public void AddFreeArea(IntegerRectangle area) => m_FreeAreasList.Add(area);

    public void RemoveFreeArea(IntegerRectangle area)
    {
        DynamicAtlasMgr.Instance.ReleaseIntegerRectangle(area);
        m_FreeAreasList.Remove(area);
    }
}
