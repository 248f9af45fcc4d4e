using Kelvarn.Engine;

namespace Kelvarn.Game;

// The atlas's pixels: a render texture the loaded atlas texture and the packed sprites are drawn into.
public sealed partial class UITexAtlas
{
    /// <summary>A new main render texture; what the old one held lands in its upper-left quarter.</summary>
    public void RecreateRenderTexture()
    {
        var mng = CAtlasMng.Instance;
        if (mng.BlitSprite == null)
        {
            mng.InitRenderTexture();
        }
        if (mainRenderTexture != null && m_bLoaded && mng.BlitSprite != null)
        {
            if (subRenderTexture == null)
            {
                subRenderTexture = HoldingTexture();
            }
            mng.BlitSprite.SetVector(CAtlasMng.DrawRectName, new Vector4(0f, 0f, 1f, 1f));
            Graphics.Blit(mainRenderTexture, subRenderTexture, mng.BlitSprite);
        }
        var rt = new RenderTexture(Math.Max(1, m_nTexWidth), Math.Max(1, m_nTexHeight), 0, RenderTextureFormat.ARGB32)
        {
            Name = "HudAtlas-" + m_szAtlasName,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        rt.Create();
        mainRenderTexture = rt;
        mainTexture = rt;
        if (subRenderTexture != null && mng.BlitSprite != null)
        {
            mng.BlitSprite.SetVector(CAtlasMng.DrawRectName, new Vector4(0f, 0.5f, 0.5f, 1f));
            Graphics.Blit(subRenderTexture, rt, mng.BlitSprite);
        }
    }

    /// <summary>Draws the loaded atlas texture one to one into the upper-left corner, then the sprites that waited for it.</summary>
    public void Blit(Texture tex)
    {
        if (tex == null)
        {
            throw new ArgumentNullException(nameof(tex), "atlas \"" + m_szAtlasName + "\" has no texture to draw");
        }
        if (mainRenderTexture == null)
        {
            RecreateRenderTexture();
        }
        var mng = CAtlasMng.Instance;
        if (mainRenderTexture == null || mng.BlitSprite == null)
        {
            return;
        }
        var low = m_fUVYDiv * (m_nTexHeight - tex.Height);
        mng.BlitSprite.SetVector(CAtlasMng.DrawRectName, new Vector4(0f, low, m_fUVXDiv * tex.Width, low + m_fUVYDiv * tex.Height));
        Graphics.Blit(tex, mainRenderTexture, mng.BlitSprite);
        m_bTextureDrawn = true;
        ReplayWaitingSprites();
    }

    /// <summary>Copies the sprites packed while the atlas was not loaded from the holding texture into their places.</summary>
    internal void ReplayWaitingSprites()
    {
        var mng = CAtlasMng.Instance;
        if (subRenderTexture == null || subBlitParam is not { Count: > 0 } || mng.BlitRect == null || mainRenderTexture == null)
        {
            return;
        }
        foreach (var rect in subBlitParam)
        {
            mng.BlitRect.SetVector(CAtlasMng.DrawRectName, rect);
            Graphics.Blit(subRenderTexture, mainRenderTexture, mng.BlitRect);
        }
        subBlitParam.Clear();
    }

    private RenderTexture HoldingTexture()
    {
        var main = EngineObject.Alive(mainRenderTexture);
        var rt = new RenderTexture(main != null ? main.Width : Math.Max(1, m_nTexWidth), main != null ? main.Height : Math.Max(1, m_nTexHeight), 0,
            main != null ? main.Format : RenderTextureFormat.ARGB32)
        {
            Name = "HudAtlasHold-" + m_szAtlasName,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        rt.Create();
        return rt;
    }

    // A runtime atlas's packed sprites as they were drawn, so the atlas can be drawn again after its render textures went.
    private readonly Dictionary<string, (Color32[] Pixels, int Width, int Height)> _packedPixels = new(StringComparer.Ordinal);

    private void KeepPixels(string url, Texture source, int w, int h)
    {
        if (m_bNeedDestroy && source is Texture2D readable && readable.Width == w && readable.Height == h)
        {
            _packedPixels[url] = (readable.GetPixels32(), w, h);
        }
    }

    /// <summary>Destroys the main and holding render textures and forgets them and the main texture (a runtime atlas's release).</summary>
    internal void FreeTextures()
    {
        if (mainRenderTexture != null)
        {
            EngineObject.Destroy(mainRenderTexture);
        }
        if (subRenderTexture != null)
        {
            EngineObject.Destroy(subRenderTexture);
        }
        mainRenderTexture = null;
        subRenderTexture = null;
        mainTexture = null;
        subBlitParam?.Clear();
        m_bTextureDrawn = false;
    }

    /// <summary>A released runtime atlas held again: a new render texture with every packed sprite drawn back into its place.</summary>
    internal void RedrawPackedSprites()
    {
        RecreateRenderTexture();
        var loaded = m_bLoaded;
        // Loaded for the draws: they go straight into the new render texture.
        m_bLoaded = true;
        foreach (var (name, sprite) in UsingRects)
        {
            if (sprite.useArea is not { } area || !_packedPixels.TryGetValue(name, out var kept))
            {
                continue;
            }
            var source = new Texture2D(kept.Width, kept.Height) { Name = name };
            source.SetPixels32(kept.Pixels);
            source.Apply();
            DrawIntoArea(source, area, kept.Width, kept.Height);
            EngineObject.Destroy(source);
        }
        m_bLoaded = loaded;
    }
}
