using Kelvarn.Engine;

namespace Kelvarn.Game;

// Holding atlases: loading their textures on demand and releasing them some time after the last holder let go.
public partial class CAtlasMng
{
    public void QueryAtlasByID(int nAtlasID, Action? lpOnLoadFunc) => QueryByAtlas(GetAtlasByID(nAtlasID), lpOnLoadFunc);

    /// <summary>One holder more; an atlas not loaded yet starts its load and calls back once it can be drawn.</summary>
    public void QueryByAtlas(UITexAtlas? atlas, Action? lpOnLoadFunc)
    {
        if (atlas is null)
        {
            return;
        }
        if (!atlas.m_bLoaded || atlas.m_bLoading)
        {
            QueryAltasTex(atlas, lpOnLoadFunc);
        }
        atlas.m_nRef++;
        m_QueryAtlas[atlas.m_nAtlasID] = atlas;
    }

    public virtual bool QueryAltasTex(UITexAtlas atlas, Action? lpOnLoadFunc)
    {
        if (lpOnLoadFunc != null)
        {
            atlas.m_lpOnLoadAtlas += lpOnLoadFunc;
        }
        if (!atlas.m_bLoading)
        {
            atlas.m_bLoading = true;
            atlas.m_fLoadingTime = Time.FrameTime;
            _ = LoadAtlasMaterial(atlas.m_nAtlasID);
        }
        return true;
    }

    private async Task LoadAtlasMaterial(int nAtlasID)
    {
        var atlas = GetAtlasByID(nAtlasID);
        if (atlas is null)
        {
            return;
        }
        var path = atlasPath + atlas.m_szAtlasName + ".png";
        try
        {
            // Runtime and whole-sheet atlases have no texture asset: their pixels are their own texture, kept across releases.
            // A prebuilt atlas whose render texture still holds its drawn texture is not drawn again: that would wipe
            // the sprites packed into its free space since.
            if (atlas.m_bNeedDestroy || (atlas.mainTexture is Texture2D own && EngineObject.IsAlive(own)) || atlas.TextureDrawn)
            {
                if (atlas.mainTexture == null)
                {
                    if (atlas.m_bNeedDestroy)
                    {
                        atlas.RedrawPackedSprites();
                    }
                    else
                    {
                        atlas.RecreateRenderTexture();
                    }
                }
                FinishLoad(atlas);
                return;
            }
            if (atlas.m_nType != 0)
            {
                return;
            }
            var texture = await ResourceHelper.LoadResourceAsync<Texture2D>(path);
            if (texture == null)
            {
                // Kept for a later query to retry; its callbacks wait for that.
                LogHelper.Error("CAtlasMng: the atlas texture did not load: " + path);
                atlas.m_bLoading = false;
                return;
            }
            OnQueryAtlasTex(texture, atlas, true);
            ResourceHelper.Release(path);
        }
        catch (Exception e)
        {
            LogHelper.Error("CAtlasMng: loading the atlas " + path + " failed: " + e.Message);
            atlas.m_bLoading = false;
        }
    }

    public void OnQueryAtlasTex(Texture? mainTexture, UITexAtlas atlas, bool releaseTexture)
    {
        if (releaseTexture)
        {
            RealReleaseMaterial(atlas);
        }
        atlas.Blit((mainTexture as Texture2D)!);
        FinishLoad(atlas);
    }

    private static void FinishLoad(UITexAtlas atlas)
    {
        atlas.ReplayWaitingSprites();
        atlas.m_bLoading = false;
        atlas.m_bLoaded = true;
        var callbacks = atlas.m_lpOnLoadAtlas;
        if (callbacks != null)
        {
            atlas.m_lpOnLoadAtlas = null;
            callbacks();
        }
    }

    public void ReleaseAtlasByID(int nAtlasID) => ReleaseByAtlas(GetAtlasByID(nAtlasID));

    public void ReleaseByAtlas(UITexAtlas? atlas)
    {
        if (atlas is null)
        {
            return;
        }
        atlas.m_nRef--;
        if (atlas.m_nRef >= 1)
        {
            return;
        }
        PushReleaseAtlasID(atlas.m_nAtlasID);
        atlas.m_fReleaseTime = Time.FrameTime;
        m_QueryAtlas.Remove(atlas.m_nAtlasID);
        if (m_NeedReleaseAtlas.m_nLeng > 5)
        {
            m_fNextUpdateTime = 0f;
        }
    }

    public void PushReleaseAtlasID(int nAtlasID)
    {
        for (var i = 0; i < m_NeedReleaseAtlas.m_nLeng; i++)
        {
            if (m_NeedReleaseAtlas[i] == nAtlasID)
            {
                return;
            }
        }
        m_NeedReleaseAtlas.push_front(nAtlasID);
    }

    public void Update()
    {
        for (var i = 0; i < m_AtlasPtr.m_nLeng; i++)
        {
            if (m_AtlasPtr[i] is { m_bSizeDirty: true } atlas)
            {
                atlasListener?.OnAtlasSizeChange(atlas);
                atlas.m_bSizeDirty = false;
            }
        }
        ReleaseLogic();
    }

    /// <summary>
    /// At most one pass per 10 seconds (every 0.1 seconds while 6 or more wait): from the oldest waiting id, atlases
    /// held again leave the queue, idle ones are released after the delay or at once when many wait.
    /// </summary>
    public void ReleaseLogic()
    {
        var now = Time.FrameTime;
        if (now <= m_fNextUpdateTime)
        {
            return;
        }
        m_fNextUpdateTime = now + 10f;
        for (var i = m_NeedReleaseAtlas.m_nLeng - 1; i >= 0; i--)
        {
            var atlas = GetAtlasByID(m_NeedReleaseAtlas[i]);
            if (atlas is null)
            {
                // Its atlas was removed: nothing left to release.
                m_NeedReleaseAtlas.Remove(i);
                continue;
            }
            if (atlas.m_nRef > 0)
            {
                m_NeedReleaseAtlas.Remove(i);
                continue;
            }
            if (atlas.m_nRef < 0 || atlas.mainTexture == null || atlas.m_bLoading)
            {
                break;
            }
            if (atlas.m_fReleaseTime + ReleaseDelay < now || m_NeedReleaseAtlas.m_nLeng >= 6)
            {
                atlas.m_fReleaseTime = now;
                RealReleaseMaterial(atlas);
                m_NeedReleaseAtlas.Remove(i);
                continue;
            }
            break;
        }
        if (m_NeedReleaseAtlas.m_nLeng >= 6)
        {
            m_fNextUpdateTime = now + 0.1f;
        }
    }

    public void OnSwitchScene() => m_fNextUpdateTime = Time.FrameTime + 60f;

    /// <summary>
    /// Marks the atlas not loaded. A runtime atlas also gives up its render textures; held again, it is drawn
    /// again from the pixels of its packed sprites.
    /// </summary>
    public virtual void RealReleaseMaterial(UITexAtlas atlas)
    {
        if (atlas.m_bNeedDestroy)
        {
            atlas.FreeTextures();
        }
        atlas.m_bLoaded = false;
    }
}
