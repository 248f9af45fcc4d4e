/*
 * Packs sprites into an atlas while the game runs and takes their space back later. AddSprite
 * reserves a block with InsertArea, draws the pixels with DrawIntoArea, keeps them for a redraw
 * and registers the record with CAtlasMng. ReleaseSprite undoes this for sprites long without
 * users, and MergeArea joins the freed block with its free neighbours. Free space is a list of
 * rectangles in FreeAreas, counted from the bottom edge, whose objects come from the manager's
 * shared pool. A rectangle must therefore be read before it is given back.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

// Packing sprites into the free rectangles at run time, and giving their space back.
public sealed partial class UITexAtlas
{
    /// <summary>Seconds a packed sprite without users keeps its space.</summary>
    public const float SpriteReleaseDelay = 30f;

    public IntegerRectangle? InsertArea(float width, float height) => InsertArea((int)width, (int)height);

    /// <summary>First fit: a block as wide (or high) as the atlas counts as fitting any free rectangle in that dimension.</summary>
    public IntegerRectangle? InsertArea(int width, int height)
    {
        if (m_nTexWidth < width || m_nTexHeight < height)
        {
            return null;
        }
        IntegerRectangle? free = null;
        foreach (var f in FreeAreas)
        {
            if ((f.width >= width || width == m_nTexWidth) && (f.height >= height || height == m_nTexHeight))
            {
                free = f;
                break;
            }
        }
        if (free is null)
        {
            return null;
        }
        // An exact fit uses up the free rectangle, so no remainder is cut.
        var exact = (free.width == width || width == m_nTexWidth) && (free.height == height || height == m_nTexHeight);
        IntegerRectangle result;
        if (exact)
        {
            result = CAtlasMng.AllocateRectangle(free.x, free.y, free.width, free.height);
        }
        else
        {
            // The block takes the lower-left corner. What remains becomes a strip to its right, as
            // high as the block, and a full-width strip above: a 64 by 32 block in an empty 1024
            // by 1024 atlas sits at (0,0) and leaves (64,0,960,32) and (0,32,1024,992).
            result = CAtlasMng.AllocateRectangle(free.x, free.y, Math.Min(free.width, width), Math.Min(free.height, height));
            if (free.right - result.right > 0)
            {
                FreeAreas.Add(CAtlasMng.AllocateRectangle(result.right, free.y, free.right - result.right, result.height));
            }
            if (free.top - result.top > 0)
            {
                FreeAreas.Add(CAtlasMng.AllocateRectangle(free.x, result.top, free.width, free.top - result.top));
            }
        }
        // Only now may free go to the pool, because the lines above read it while allocating. The
        // result is an object of its own, so the caller's area is not affected.
        RemoveFreeArea(free);
        return result;
    }

    public void AddFreeArea(IntegerRectangle rectangle) => FreeAreas.Add(rectangle);

    /// <summary>
    /// The rectangle goes back to the pool as well as out of the list, so the caller must be done
    /// with it.
    /// </summary>
    public void RemoveFreeArea(IntegerRectangle rectangle)
    {
        CAtlasMng.ReleaseRectangle(rectangle);
        FreeAreas.Remove(rectangle);
    }

    /// <summary>Gives a rectangle back, absorbing every free neighbour that shares a whole edge; true when one was absorbed.</summary>
    public bool MergeArea(IntegerRectangle? newRect)
    {
        if (newRect is null)
        {
            return false;
        }
        var rect = newRect;
        var merged = false;
        // Every join makes a larger rectangle that may match another neighbour: (0,0,32,32) and
        // (32,0,32,32) become (0,0,64,32), which can then join (0,32,64,32) to form (0,0,64,64).
        // Each further round uses up one free rectangle, so the loop ends.
        while (true)
        {
            IntegerRectangle? joined = null;
            IntegerRectangle? neighbour = null;
            foreach (var r in FreeAreas)
            {
                // The four tests look to the right, above, to the left and below. Position and
                // length of the common edge must both agree, since otherwise the union would not
                // be a rectangle.
                if (r.x == rect.right && r.y == rect.y && r.height == rect.height)
                {
                    joined = CAtlasMng.AllocateRectangle(rect.x, rect.y, rect.width + r.width, rect.height);
                }
                else if (r.y == rect.top && r.x == rect.x && r.width == rect.width)
                {
                    joined = CAtlasMng.AllocateRectangle(rect.x, rect.y, rect.width, rect.height + r.height);
                }
                else if (r.right == rect.x && r.y == rect.y && r.height == rect.height)
                {
                    joined = CAtlasMng.AllocateRectangle(r.x, rect.y, r.width + rect.width, rect.height);
                }
                else if (r.top == rect.y && r.x == rect.x && r.width == rect.width)
                {
                    joined = CAtlasMng.AllocateRectangle(rect.x, r.y, rect.width, r.height + rect.height);
                }
                if (joined is not null)
                {
                    neighbour = r;
                    break;
                }
            }
            if (joined is null)
            {
                // When nothing was joined, the object passed in itself enters the free list and
                // belongs to it from then on.
                FreeAreas.Add(rect);
                return merged;
            }
            // Done after the foreach, which would fail if the list changed while it runs.
            RemoveFreeArea(neighbour!);
            rect = joined;
            merged = true;
        }
    }

    /// <summary>
    /// Packs one sprite (its pixels from <paramref name="srcTex"/>'s readable texture, or the whole of
    /// <paramref name="tex"/>) and registers it under <paramref name="url"/>; null when it does not fit.
    /// </summary>
    public UISpriteInfo? AddSprite(Sprite? srcTex, string url, Texture? tex)
    {
        if (srcTex == null && tex == null)
        {
            return null;
        }
        // A sprite gives the size of its own rectangle, which may be a small part of its texture;
        // without one the whole of tex is used.
        int w, h;
        if (srcTex != null)
        {
            w = (int)srcTex.Rect.width;
            h = (int)srcTex.Rect.height;
        }
        else
        {
            w = tex!.Width;
            h = tex.Height;
        }
        if (w < 1 || h < 1)
        {
            return null;
        }
        var area = InsertArea(w, h);
        if (area is null)
        {
            return null;
        }
        Texture2D? copied = null;
        var source = tex;
        // DrawIntoArea reads its source from the corner (0,0), so the sprite's part is first
        // copied into a texture of exactly its size.
        if (source == null)
        {
            var r = srcTex!.Rect;
            copied = new Texture2D(w, h) { Name = url };
            Graphics.CopyTexture(srcTex.Texture, (int)r.x, (int)r.y, w, h, copied, 0, 0);
            source = copied;
        }
        DrawIntoArea(source, area, w, h);
        KeepPixels(url, source, w, h);
        // Only the temporary copy is destroyed, after drawing and KeepPixels have used it; a
        // texture passed in stays with the caller.
        if (copied != null)
        {
            EngineObject.Destroy(copied);
        }
        var mng = CAtlasMng.Instance;
        var sprite = CAtlasMng.AllocateSpriteData();
        sprite.m_nAtlasID = m_nAtlasID;
        sprite.m_szAtlasName = m_szAtlasName;
        sprite.useArea = area;
        sprite.name = url;
        // Turns the area to top-down pixels and insets it by half a texel on each side, so the
        // edges fall on texel centres. Area (0,0,64,32) in an atlas 1024 high gives x 0.5, y
        // 992.5, width 63 and height 31.
        sprite.outer = new Rect(area.x + 0.5f, m_nTexHeight - area.top + 0.5f, area.width - 1, area.height - 1);
        sprite.m_nNameID = mng.m_SpritePtr.FindNextNull(0) + 1;
        // Lets ReleaseSprite free this record later; it passes over static ones.
        sprite.m_bStatic = false;
        // Needs the name and id set above, and throws if the name is already registered, so
        // callers go through CAtlasMng.AddSprite, which checks for it.
        mng.RegSprite(sprite);
        UsingRects[url] = sprite;
        return sprite;
    }

    private void DrawIntoArea(Texture source, IntegerRectangle area, int w, int h)
    {
        // The copy path writes texels at the area's position and needs no material; without a
        // mainTexture nothing is drawn.
        if (CAtlasMng.CopyTexture)
        {
            if (mainTexture != null)
            {
                Graphics.CopyTexture(source, 0, 0, w, h, mainTexture, area.x, area.y);
            }
            return;
        }
        if (mainRenderTexture == null)
        {
            if (m_bNeedDestroy && _packedPixels.Count > 0)
            {
                // Released: the sprites packed before come back first, so the new one does not stand alone.
                RedrawPackedSprites();
            }
            else
            {
                RecreateRenderTexture();
            }
        }
        var mng = CAtlasMng.Instance;
        if (mainRenderTexture == null || mng.BlitSprite == null)
        {
            return;
        }
        // The target rectangle in texture fractions, lower-left corner in the first two values and
        // upper-right in the last two. With a factor of 1/1024, x 256 and width 128 become 0.25
        // and 0.375.
        var drawRect = new Vector4(area.x * m_fUVXDiv, area.y * m_fUVYDiv, area.x * m_fUVXDiv + w * m_fUVXDiv, area.y * m_fUVYDiv + h * m_fUVYDiv);
        mng.BlitSprite.SetVector(CAtlasMng.DrawRectName, drawRect);
        if (m_bLoaded)
        {
            Graphics.Blit(source, mainRenderTexture, mng.BlitSprite);
            return;
        }
        // Not drawn yet: the sprite waits in the holding texture until the atlas texture is in.
        if (subRenderTexture == null)
        {
            subRenderTexture = HoldingTexture();
        }
        subBlitParam ??= ListPool<Vector4>.Get();
        // Kept alongside the holding texture, one entry for each waiting sprite, to record which
        // parts of it were drawn.
        subBlitParam.Add(drawRect);
        Graphics.Blit(source, subRenderTexture, mng.BlitSprite);
    }

    /// <summary>Frees the space of this runtime atlas's sprites that have had no user for the release delay.</summary>
    public void ReleaseSprite(List<UISpriteInfo> spritesAll)
    {
        var now = Time.FrameTime;
        var mng = CAtlasMng.Instance;
        // The list must be a copy of the registry, since UnRegSprite below removes entries from
        // it.
        foreach (var sprite in spritesAll)
        {
            // All conditions must hold: in this atlas, without users, packed at run time, and idle
            // for the delay. A sprite with release time 100 can go from 130 on.
            if (sprite != null && sprite.m_nAtlasID == m_nAtlasID && sprite.m_nRef <= 0 && !sprite.m_bStatic && m_bNeedDestroy
                && now >= sprite.m_fReleaseTime + SpriteReleaseDelay)
            {
                // The record goes to the pool last, because the removals before it still need its
                // area, name and id.
                MergeArea(sprite.useArea);
                UsingRects.Remove(sprite.name);
                _packedPixels.Remove(sprite.name);
                mng.UnRegSprite(sprite);
                CAtlasMng.ReleaseSpriteData(sprite);
            }
        }
    }
}
