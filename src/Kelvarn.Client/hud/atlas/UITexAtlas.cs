using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One HUD atlas: the texture the HUD meshes draw from, the sprites placed in it and its free rectangles
/// (whole texels, y from the bottom) into which sprites are packed while the game runs.
/// </summary>
public sealed partial class UITexAtlas
{
    public string m_szAtlasName = "Input name";
    public string m_szTexName = string.Empty;
    public int m_nAtlasID;
    public Coordinates m_Coordinates;
    public int m_PixelSize = 1;
    public int m_nType;
    public int m_nTexWidth = 1;
    public int m_nTexHeight = 1;
    public float m_fUVXDiv = 1f;
    public float m_fUVYDiv = 1f;
    public int m_nRef;
    public int m_nSpriteNum;
    public string m_szMainResName = string.Empty;
    public Texture2D? debugTexture;
    public bool m_bNeedDestroy;
    public float m_fReleaseTime;
    public bool m_bLoading;
    public bool m_bLoaded;
    public bool m_bSizeDirty;
    public float m_fLoadingTime;
    public Texture? mainTexture;
    public RenderTexture? mainRenderTexture;
    public RenderTexture? subRenderTexture;
    public List<Vector4>? subBlitParam;
    public Action? m_lpOnLoadAtlas;
    public List<IntegerRectangle> FreeAreas = new();

    /// <summary>The atlas texture has been drawn into the main render texture, which still holds it.</summary>
    internal bool TextureDrawn => m_bTextureDrawn && EngineObject.IsAlive(mainRenderTexture);

    private bool m_bTextureDrawn;
    public Dictionary<string, UISpriteInfo> UsingRects = new();

    public Coordinates coordinates
    {
        get => m_Coordinates;
        set => m_Coordinates = value;
    }

    public int pixelSize
    {
        get => m_PixelSize;
        set => m_PixelSize = value;
    }

    public int texWidth => m_nTexWidth;

    public int texHeight => m_nTexHeight;

    public void SetSize(int width, int height)
    {
        m_nTexWidth = width;
        m_nTexHeight = height;
        UpdateUVRatio();
    }

    public void SetSize(float width, float height) => SetSize((int)width, (int)height);

    public void UpdateUVRatio()
    {
        m_fUVXDiv = 1f / m_nTexWidth;
        m_fUVYDiv = 1f / m_nTexHeight;
    }

    public void SetTextureSizeByTexture(Texture? tex)
    {
        m_nTexWidth = tex != null ? tex.Width : 1;
        m_nTexHeight = tex != null ? tex.Height : 1;
    }

    public void SetTextureSizeByMaterial(Material? mat) => SetTextureSizeByTexture(mat != null ? mat.GetTexture("_MainTex") : null);

    public void AdjustAtlas(UITexAtlas other)
    {
        m_szAtlasName = other.m_szAtlasName;
        m_szTexName = other.m_szTexName;
        m_nAtlasID = other.m_nAtlasID;
        m_Coordinates = other.m_Coordinates;
        m_PixelSize = other.m_PixelSize;
        m_nTexWidth = other.m_nTexWidth;
        m_nTexHeight = other.m_nTexHeight;
    }

    /// <summary>One free rectangle over the whole texture and no sprites in use.</summary>
    public void Clear()
    {
        FreeAreas.Clear();
        UsingRects.Clear();
        FreeAreas.Add(CAtlasMng.AllocateRectangle(0, 0, m_nTexWidth, m_nTexHeight));
    }

    /// <summary>One user fewer; the last one to let go starts the sprite's release clock.</summary>
    public void RemoveSprite(UISpriteInfo sprite)
    {
        sprite.m_nRef--;
        if (sprite.m_nRef <= 0)
        {
            sprite.m_fReleaseTime = Time.FrameTime;
        }
    }

    /// <summary>Unregisters and pools every record of the list that belongs to this atlas; their space is not given back.</summary>
    public void RemoveSprite(List<UISpriteInfo> spritesAll)
    {
        var mng = CAtlasMng.Instance;
        foreach (var sprite in spritesAll)
        {
            if (sprite != null && sprite.m_nAtlasID == m_nAtlasID)
            {
                mng.UnRegSprite(sprite);
                CAtlasMng.ReleaseSpriteData(sprite);
            }
        }
    }

    public void Serailize(CSerialize ar)
    {
        ar.ReadWriteValue(ref m_szAtlasName);
        ar.ReadWriteValue(ref m_szTexName);
        var coords = (int)m_Coordinates;
        ar.ReadWriteValue(ref coords);
        m_Coordinates = coords == 0 ? Coordinates.Pixels : Coordinates.TexCoords;
        ar.ReadWriteValue(ref m_PixelSize);
        ar.ReadWriteValue(ref m_nTexWidth);
        ar.ReadWriteValue(ref m_nTexHeight);
        var version = ar.GetVersion();
        if (version > 0)
        {
            ar.ReadWriteValue(ref m_nAtlasID);
        }
        if (version > 1)
        {
            // The shader name and the scale flag are not kept: the HUD picks its shaders itself.
            var shaderName = string.Empty;
            ar.ReadWriteValue(ref shaderName);
        }
        if (version > 3)
        {
            var canScale = false;
            ar.ReadWriteValue(ref canScale);
        }
    }

    public void SerializeToTxt(SerializeText ar)
    {
        ar.ReadWriteValue("AtlasName", ref m_szAtlasName);
        ar.ReadWriteValue("TexName", ref m_szTexName);
        var coords = (int)m_Coordinates;
        ar.ReadWriteValue("Coordinates", ref coords);
        m_Coordinates = coords == 0 ? Coordinates.Pixels : Coordinates.TexCoords;
        ar.ReadWriteValue("PixelSize", ref m_PixelSize);
        ar.ReadWriteValue("texWidth", ref m_nTexWidth);
        ar.ReadWriteValue("texHeight", ref m_nTexHeight);
        var version = ar.GetVersion();
        if (version > 0)
        {
            ar.ReadWriteValue("AtlasID", ref m_nAtlasID);
        }
        if (version > 1)
        {
            var shaderName = string.Empty;
            ar.ReadWriteValue("ShaderName", ref shaderName);
        }
        if (version > 3)
        {
            var canScale = false;
            ar.ReadWriteValue("CanScale", ref canScale);
        }
    }
}
