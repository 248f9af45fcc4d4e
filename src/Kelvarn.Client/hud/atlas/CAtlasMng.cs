/*
 * Keeps the registry that links sprite names, sprite ids, atlas names and atlas ids, together with
 * the object pools used while packing. Records are found by name through dictionaries or by id
 * through arrays, where id n sits at index n - 1 and 0 means none. Instance creates the manager on
 * first use; InitRenderTexture must have made the blit materials before an atlas can draw through
 * the render-texture path. Registration writes both the name and the id side, and removal has to
 * clear both. The pools are static and shared by the atlases, so whoever gives an object back must
 * not use it afterwards.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The one registry of HUD sprites and atlases: prebuilt atlases from the atlas index and runtime atlases sprites
/// are packed into. Sprites and atlases get 1-based ids the HUD carries instead of references; atlas textures load
/// when a mesh first holds the atlas and are given up some time after the last holder let go. Main thread only.
/// </summary>
public partial class CAtlasMng
{
    public const float ReleaseDelay = 30f;
    public const string DrawRectName = "_DrawRect";
    public const string BlitShaderName = "Kelvarn/Unlit/HUDBlit";
    public const string BlitRectShaderName = "Kelvarn/Unlit/HUDBlitRect";
    /// <summary>Where the HUD atlases ship; the scripts may point <see cref="atlasPath"/> elsewhere.</summary>
    public const string DefaultAtlasPath = "NewTexture/UI/Function/Hud/";
    public static string atlasPath = DefaultAtlasPath;
    public static string hudSettingPath = "Prefab/UI/HudSetting/";

    public static List<IntegerRectangle> rectPools = ListPool<IntegerRectangle>.Get();
    public static List<UISpriteInfo> spritePools = ListPool<UISpriteInfo>.Get();
    /// <summary>
    /// Selects how packed sprites reach an atlas: true copies texels into mainTexture, false blits
    /// through BlitSprite into a render texture. Creating the instance sets it to false, so a
    /// choice made before that is overwritten.
    /// </summary>
    public static bool CopyTexture = true;
    private static CAtlasMng? s_pAltasMng;

    /// <summary>
    /// Sprites by name. A registered sprite is also held in m_SpritePtr at m_nNameID - 1, and the
    /// two must be changed together, as RegSprite and UnRegSprite do.
    /// </summary>
    public Dictionary<string, UISpriteInfo> m_AllSprite = new();
    /// <summary>
    /// Atlases by name: a sheet's texture path, or dynamicAtlas_ plus the id for a runtime atlas.
    /// </summary>
    public Dictionary<string, UITexAtlas> m_TexAtlas = new();
    public Dictionary<int, UITexAtlas> m_QueryAtlas = new();
    public CMyArray<UISpriteInfo?> m_SpritePtr = new();
    /// <summary>
    /// Atlases by id - 1. Entries are set to null instead of being removed, since closing a gap
    /// would shift every later id.
    /// </summary>
    public CMyArray<UITexAtlas?> m_AtlasPtr = new();
    public CMyArray<int> m_NeedReleaseAtlas = new();
    /// <summary>
    /// The shared answer of GetSafeSpriteByID for unknown ids; writing to it would show up for
    /// every caller that received it.
    /// </summary>
    public UISpriteInfo m_defSprite = new();
    public bool Inited;
    public float m_fNextUpdateTime;
    public bool loading;
    public Material? BlitSprite;
    public Material? BlitRect;
    public int BlitParamId;
    /// <summary>
    /// Scratch copy of the registered sprites, refilled before each use, so that code walking it
    /// can unregister sprites meanwhile. It must not be relied on between calls.
    /// </summary>
    public List<UISpriteInfo> spriteTemp = new();

    /// <summary>Told when an atlas's texture size changed; the head titles listen.</summary>
    public IHudAtlasListener? atlasListener;

    /// <summary>
    /// Tells whether the manager is there without creating it, which reading Instance would do.
    /// </summary>
    public static bool Exists => s_pAltasMng is not null;

    public static CAtlasMng Instance
    {
        get
        {
            if (s_pAltasMng is null)
            {
                s_pAltasMng = new CAtlasMng();
                // The render-texture path is the one in force unless the scripts choose the copy path.
                CopyTexture = false;
            }
            return s_pAltasMng;
        }
    }

    /// <summary>Forgets the instance and the pools, for a fresh world (tests).</summary>
    internal static void ResetForTests()
    {
        s_pAltasMng = null;
        CopyTexture = true;
        rectPools.Clear();
        spritePools.Clear();
    }

    // ---- set-up ----

    public void InitRenderTexture()
    {
        var settings = HudSetting.Instance;
        // An engine object can be destroyed while the reference to it remains, so liveness is
        // tested and not just null. Repeated calls are therefore harmless and replace only what is
        // gone.
        if (!EngineObject.IsAlive(BlitSprite))
        {
            BlitSprite = BlitMaterial(settings, BlitShaderName);
        }
        if (!EngineObject.IsAlive(BlitRect))
        {
            BlitRect = BlitMaterial(settings, BlitRectShaderName);
        }
        if (BlitParamId == 0)
        {
            BlitParamId = Shader.PropertyToId(DrawRectName);
        }
    }

    private static Material? BlitMaterial(HudSetting settings, string shaderName)
    {
        var shader = settings.GetHudShader(shaderName);
        if (shader == null)
        {
            LogHelper.Error("CAtlasMng: the HUD shader " + shaderName + " is not registered; atlases cannot draw");
            return null;
        }
        return new Material(shader) { Name = shaderName };
    }

    /// <summary>
    /// Clears each field after destroying its material, so that a later InitRenderTexture builds a
    /// new one.
    /// </summary>
    public void ReleaseMaterial()
    {
        if (BlitSprite != null)
        {
            EngineObject.Destroy(BlitSprite);
            BlitSprite = null;
        }
        if (BlitRect != null)
        {
            EngineObject.Destroy(BlitRect);
            BlitRect = null;
        }
    }

    /// <summary>Removes the atlases of type 1; their slots stay empty so the other ids keep their meaning.</summary>
    public void Clear()
    {
        var removed = new List<UITexAtlas>();
        // Atlases made by CreateAtlas and CopyAtlas have type 0 and survive. The slot is emptied
        // in this pass and the atlas taken apart in the next, by which time its id no longer
        // resolves.
        for (var i = 0; i < m_AtlasPtr.m_nLeng; i++)
        {
            if (m_AtlasPtr[i] is { m_nType: 1 } atlas)
            {
                removed.Add(atlas);
                m_AtlasPtr[i] = null;
            }
        }
        foreach (var atlas in removed)
        {
            RemoveAtlas(atlas);
        }
    }

    /// <summary>
    /// Takes the atlas out of the name table and has it drop its sprites; the caller has already
    /// emptied its slot in m_AtlasPtr.
    /// </summary>
    private void RemoveAtlas(UITexAtlas atlas)
    {
        spriteTemp.Clear();
        spriteTemp.AddRange(m_AllSprite.Values);
        atlas.RemoveSprite(spriteTemp);
        m_TexAtlas.Remove(atlas.m_szAtlasName);
    }

    // ---- queries ----

    public UISpriteInfo? GetSpriteByID(int nSpriteID) => m_SpritePtr.IsValid(nSpriteID - 1) ? m_SpritePtr[nSpriteID - 1] : null;

    /// <summary>
    /// For callers that cannot handle null: an unknown id gives the default record.
    /// </summary>
    public UISpriteInfo GetSafeSpriteByID(int nSpriteID) => GetSpriteByID(nSpriteID) ?? m_defSprite;

    /// <summary>
    /// Ids start at 1, so the index is the id less one; the "none" id 0 becomes index -1 and gives
    /// null.
    /// </summary>
    public UITexAtlas? GetAtlasByID(int nAtlasID) => m_AtlasPtr.IsValid(nAtlasID - 1) ? m_AtlasPtr[nAtlasID - 1] : null;

    public UISpriteInfo? GetSprite(string? szSpriteName) =>
        !string.IsNullOrEmpty(szSpriteName) && m_AllSprite.TryGetValue(szSpriteName, out var s) ? s : null;

    /// <summary>
    /// Unlike GetSprite, the name must not be null here, because ContainsKey throws on a null key.
    /// </summary>
    public bool FindSpriteByName(string szSpriteName) => m_AllSprite.ContainsKey(szSpriteName);

    public UITexAtlas? GetAltas(string? szAtlasName) =>
        !string.IsNullOrEmpty(szAtlasName) && m_TexAtlas.TryGetValue(szAtlasName, out var a) ? a : null;

    public int AtlasNameToID(string? szAtlasName) => GetAltas(szAtlasName)?.m_nAtlasID ?? 0;

    public string? GetAtlasNameBySpriteName(string? szSpriteName) => GetSprite(szSpriteName)?.m_szAtlasName;

    public int GetSpriteAtlasID(string? szSpriteName) => GetSprite(szSpriteName)?.m_nAtlasID ?? 0;

    public int GetAtlasIDBySpriteID(int nSpriteID) => GetSpriteByID(nSpriteID)?.m_nAtlasID ?? 0;

    public bool IsLoadAtlasBySpriteID(int nSpriteID) =>
        GetSpriteByID(nSpriteID) is { } sprite && GetAtlasByID(sprite.m_nAtlasID) is { } atlas && atlas.mainTexture != null;

    /// <summary>
    /// Adds a half before truncating, so a width of 31.6 gives 32; an unknown id gives 0.
    /// </summary>
    public int GetSpriteWidth(int nSpriteID) => GetSpriteByID(nSpriteID) is { } s ? (int)(s.outer.width + 0.5f) : 0;

    public int GetSpriteHeight(int nSpriteID) => GetSpriteByID(nSpriteID) is { } s ? (int)(s.outer.height + 0.5f) : 0;

    public List<UISpriteInfo> GetAllSprite() => new(m_AllSprite.Values);

    public int GetAllSpriteNumb() => m_AllSprite.Count;

    public int GetAllAtlasNumb() => m_TexAtlas.Count;

    /// <summary>The sprite's atlas, starting its texture load when it has none yet.</summary>
    public UITexAtlas? GetAltasBySpriteName(string? szSpriteName, out UISpriteInfo? sprite)
    {
        sprite = GetSprite(szSpriteName);
        var atlas = sprite is null ? null : GetAtlasByID(sprite.m_nAtlasID);
        // A sprite whose atlas is gone counts as not found, so the caller gets both sprite and
        // atlas or neither.
        if (atlas is null)
        {
            sprite = null;
            return null;
        }
        // The atlas is returned without waiting for the load, so its mainTexture may still be null
        // when the caller gets it.
        if (atlas.mainTexture == null)
        {
            QueryAltasTex(atlas, null);
        }
        return atlas;
    }

    public virtual Color GetAtlasPixelBilinear(int nAtlasID, float fu, float fv) => new(1f, 1f, 1f, 1f);

    public virtual bool DeleteSprite(List<string>? nameListe) => true;

    // ---- registration and pools ----

    public void RegSprite(UISpriteInfo sprite)
    {
        // The name and the id must be set beforehand. Add throws on a name already present, so
        // check with GetSprite first, as AddSprite does.
        m_AllSprite.Add(sprite.name, sprite);
        m_SpritePtr.GrowSet(sprite.m_nNameID - 1, sprite);
    }

    public void UnRegSprite(UISpriteInfo sprite)
    {
        m_AllSprite.Remove(sprite.name);
        // Empties the slot without shortening the array; the old id then gives null until another
        // sprite is stored there.
        if (m_SpritePtr.IsValid(sprite.m_nNameID - 1))
        {
            m_SpritePtr[sprite.m_nNameID - 1] = null;
        }
    }

    public static UISpriteInfo AllocateSpriteData()
    {
        // A pooled record is handed out as it was given back, with its former name, ids and area
        // still in it.
        if (spritePools.Count > 0)
        {
            var sprite = spritePools[0];
            spritePools.RemoveAt(0);
            return sprite;
        }
        return new UISpriteInfo();
    }

    public static void ReleaseSpriteData(UISpriteInfo sprite) => spritePools.Add(sprite);

    public static IntegerRectangle AllocateRectangle(int x, int y, int width, int height)
    {
        // A negative size is logged but still handed out. Zero is accepted without a message, as
        // cutting up free space can produce empty strips that MergeFreeArea drops.
        if (width < 0 || height < 0)
        {
            LogHelper.Error("error");
        }
        if (rectPools.Count > 0)
        {
            var r = rectPools[0];
            rectPools.RemoveAt(0);
            r.x = x;
            r.y = y;
            r.width = width;
            r.height = height;
            return r;
        }
        return new IntegerRectangle(x, y, width, height);
    }

    /// <summary>
    /// The next AllocateRectangle may overwrite this object, so no free list or sprite may still
    /// rely on it, and it must be given back just once.
    /// </summary>
    public static void ReleaseRectangle(IntegerRectangle rectangle) => rectPools.Add(rectangle);

    /// <summary>One user fewer of a packed sprite.</summary>
    public void ReleaseSprite(string path)
    {
        // An unknown name, or a sprite without a live atlas, is ignored.
        if (GetSprite(path) is { } sprite && GetAtlasByID(sprite.m_nAtlasID) is { } atlas)
        {
            atlas.RemoveSprite(sprite);
        }
    }
}
