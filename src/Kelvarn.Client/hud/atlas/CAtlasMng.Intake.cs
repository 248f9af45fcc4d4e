/*
 * Resolves sprite names to 1-based sprite ids, loading what is not registered yet. A lookup first
 * asks the name registry; on a miss it loads the sprite or texture and goes one of two ways:
 * AddSpriteByPath registers a sheet's sprite over the sheet's own texture, while UsePacked has
 * AddSprite draw it into an atlas with free space. The result is 0 when the name is empty or
 * nothing could be loaded. The static lookups forward to the instance and return the task or hand
 * the result to a callback. Because loads are awaited, the registry can change between the first
 * check and the registration.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

// Turning sprite names into ids: registered sprites, sprites of sprite sheets, and sprites packed into runtime atlases.
public partial class CAtlasMng
{
    public const int RuntimeAtlasSize = 1024;
    public const string HudSheetName = "hud.png";

    public static Task<int> SpriteNameToID(string szSpriteName, string texturePath) => Instance.NameToID(szSpriteName, texturePath);

    /// <summary>
    /// The texture comes first here and the sprite name second, the reverse of NameToID, so the
    /// arguments are swapped on the way. Nothing can await an async void method, so errors of the
    /// lookup have to be caught inside Complete.
    /// </summary>
    public static async void SpriteNameToID2(string textureName, string spriteName, Action<object>? callback) =>
        await Complete(Instance.NameToID(spriteName, textureName), callback);

    public static async void SpriteNameToID3(string spriteName, string texturePath, Action<object>? callback) =>
        await Complete(Instance.NameToIdByOne(spriteName, texturePath), callback);

    public static async void SpriteNamesToID(string[] szSpriteName, ISpriteIdTable table, Action<object>? fun)
    {
        try
        {
            // Names are looked up one after another with an empty path, which selects the HUD
            // sheet. A name that is not found stores 0; an exception ends the loop, keeps the ids
            // stored so far and skips the callback.
            foreach (var name in szSpriteName)
            {
                table.SetId(name, await Instance.NameToID(name, string.Empty));
            }
            fun?.Invoke(table);
        }
        catch (Exception e)
        {
            LogHelper.Error("SpriteNamesToID: " + e.Message);
        }
    }

    public static Task<int> SpriteNameToGif(string textureName, string spriteName) => Instance.NameToGifID(spriteName, textureName);

    public static async void SpriteNameToGif2(string textureName, string spriteName, Action<object>? callback) =>
        await Complete(Instance.NameToGifID(spriteName, textureName), callback);

    public static int InsertSpriteGift(int firstSpriteId, string spritePath, string dynamicArt, int frameTime, int dynamicCount) =>
        UISpriteGifManager.Instance.InsertSpriteGift(firstSpriteId, spritePath, dynamicArt, frameTime, dynamicCount).m_nID;

    // A lookup that fails ends with its error and does not call back.
    private static async Task Complete(Task<int> lookup, Action<object>? callback)
    {
        try
        {
            var id = await lookup;
            // The callback runs inside the try, so an exception it throws is logged as a failed
            // lookup too.
            callback?.Invoke(id);
        }
        catch (Exception e)
        {
            LogHelper.Error("CAtlasMng: sprite lookup failed: " + e.Message);
        }
    }

    public async Task<int> NameToID(string szSpriteName, string texturePath)
    {
        if (string.IsNullOrEmpty(szSpriteName))
        {
            return 0;
        }
        var path = texturePath;
        var sheet = string.IsNullOrEmpty(path);
        // Without a path the sprite belongs to the shared HUD sheet, and the sheet flag later
        // selects registration over the whole sheet instead of packing. The path is settled before
        // the registry check because RefreshSheetTexture needs it for known names as well.
        if (sheet)
        {
            path = atlasPath + HudSheetName;
        }
        if (GetSprite(szSpriteName) is { } known)
        {
            await RefreshSheetTexture(szSpriteName, path);
            return known.m_nNameID;
        }
        var sp = await ResourceHelper.LoadSubSpriteAsync(path, szSpriteName);
        if (sheet)
        {
            // A null sprite needs no check on this branch: AddSpriteByPath turns it into 0.
            return AddSpriteByPath(sp, path);
        }
        if (sp == null)
        {
            LogHelper.Warning("AtlasMng can not load sprite at path:" + path + " by " + szSpriteName);
            return 0;
        }
        return UsePacked(szSpriteName, sp, null);
    }

    /// <summary>
    /// Packs a whole texture as one sprite, so szSpriteName is just the key it is registered under.
    /// Both strings are required; there is no fallback to the HUD sheet, and a known name returns
    /// without touching any texture.
    /// </summary>
    public async Task<int> NameToIdByOne(string szSpriteName, string texturePath)
    {
        if (string.IsNullOrEmpty(szSpriteName) || string.IsNullOrEmpty(texturePath))
        {
            return 0;
        }
        if (GetSprite(szSpriteName) is { } known)
        {
            return known.m_nNameID;
        }
        var texture = await ResourceHelper.LoadResourceAsync<Texture2D>(texturePath);
        if (texture == null)
        {
            LogHelper.Warning("AtlasMng can not load sprite at path:" + texturePath);
            return 0;
        }
        return UsePacked(szSpriteName, null, texture);
    }

    // A name registered while the load was waited for is used as it is, so two lookups register it once.
    private int UsePacked(string name, Sprite? sp, Texture? texture)
    {
        if (GetSprite(name) is { } meanwhile)
        {
            return meanwhile.m_nNameID;
        }
        var record = AddSprite(sp, name, texture);
        if (record is null)
        {
            return 0;
        }
        // Counts one use for the caller. UITexAtlas.ReleaseSprite may free a packed sprite whose
        // count is zero or less, so without this the space could be reused while the id is still
        // held.
        record.m_nRef++;
        return record.m_nNameID;
    }

    /// <summary>
    /// Takes the sheet route for any texture path: the sprite is not packed, and the texture at
    /// texturePath becomes an atlas of its own. An empty path is passed on as it is, unlike in
    /// NameToID.
    /// </summary>
    public async Task<int> NameToGifID(string szSpriteName, string texturePath)
    {
        if (string.IsNullOrEmpty(szSpriteName))
        {
            return 0;
        }
        if (GetSprite(szSpriteName) is { } known)
        {
            await RefreshSheetTexture(szSpriteName, texturePath);
            return known.m_nNameID;
        }
        var sp = await ResourceHelper.LoadSubSpriteAsync(texturePath, szSpriteName);
        return AddSpriteByPath(sp, texturePath);
    }

    // A sheet atlas draws from the sheet's own texture, which is had again through one of its sprites;
    // a sheet that no longer holds the name leaves the atlas as it was.
    private async Task RefreshSheetTexture(string name, string path)
    {
        // Sheet atlases are keyed by their path, so a path that was never registered as a sheet
        // finds nothing here and costs no load.
        if (GetAltas(path) is not { } atlas)
        {
            return;
        }
        var sp = await ResourceHelper.LoadSubSpriteAsync(path, name);
        if (sp != null)
        {
            atlas.mainTexture = sp.Texture;
        }
    }

    /// <summary>Registers a sprite of a sprite sheet with the whole sheet as its atlas; 0 without a sprite.</summary>
    public int AddSpriteByPath(Sprite? sp, string texturePath)
    {
        if (sp == null)
        {
            return 0;
        }
        // The sheet's first sprite creates the atlas and later ones share it. The atlas must have
        // its id before record.Copy below, which copies the atlas id and name into the sprite. The
        // id is the list length after the push, hence slot index plus one.
        if (GetAltas(texturePath) is not { } atlas)
        {
            atlas = CopyAtlas(sp.Texture, texturePath);
            m_TexAtlas[atlas.m_szAtlasName] = atlas;
            m_AtlasPtr.push_back(atlas);
            atlas.m_nAtlasID = m_AtlasPtr.m_nLeng;
        }
        var slot = m_SpritePtr.FindNextNull(0);
        var record = AllocateSpriteData();
        record.Copy(sp, atlas, sp.Name, slot + 1);
        m_SpritePtr.GrowSet(slot, record);
        // The key is the loaded sprite's own name. If that name is already registered, TryAdd
        // keeps the earlier record, and the new one is reachable through the returned id.
        m_AllSprite.TryAdd(record.name, record);
        return record.m_nNameID;
    }

    /// <summary>Packs a sprite into the first atlas with room, freeing long-unused sprites on the way; a new runtime atlas when none has.</summary>
    public UISpriteInfo? AddSprite(Sprite? sp, string url, Texture? tex)
    {
        if (GetSprite(url) is { } known)
        {
            return known;
        }
        var count = m_AtlasPtr.m_nLeng;
        // Works on a copy of the records, since ReleaseSprite takes entries out of m_AllSprite.
        // One copy serves the whole loop: a record freed by one atlas keeps that atlas's id, so
        // the following atlases pass over it.
        spriteTemp.Clear();
        spriteTemp.AddRange(m_AllSprite.Values);
        for (var i = 0; i < count; i++)
        {
            // Clear leaves null slots behind so that ids stay valid.
            if (m_AtlasPtr[i] is not { } atlas)
            {
                continue;
            }
            atlas.ReleaseSprite(spriteTemp);
            if (atlas.AddSprite(sp, url, tex) is { } placed)
            {
                return placed;
            }
        }
        // Still null when a side is larger than RuntimeAtlasSize, because InsertArea refuses a
        // block bigger than its atlas.
        return CreateAtlas().AddSprite(sp, url, tex);
    }

    public UITexAtlas CreateAtlas()
    {
        var atlas = new UITexAtlas { m_nType = 0 };
        atlas.SetSize(RuntimeAtlasSize, RuntimeAtlasSize);
        // The two drawing paths need different targets: Graphics.CopyTexture writes into a plain
        // mainTexture, while blitting needs a render texture. DrawIntoArea tests the same flag.
        if (CopyTexture)
        {
            atlas.mainTexture = new Texture2D(RuntimeAtlasSize, RuntimeAtlasSize) { Name = "dynamicAtlasTexture" };
        }
        else
        {
            atlas.RecreateRenderTexture();
        }
        atlas.m_Coordinates = Coordinates.Pixels;
        // The push comes first because the id is the new length and the name is built from the id:
        // the third atlas in the list gets id 3 and the name dynamicAtlas_3.
        m_AtlasPtr.push_back(atlas);
        atlas.m_nAtlasID = m_AtlasPtr.m_nLeng;
        atlas.m_szAtlasName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "dynamicAtlas_{0}", atlas.m_nAtlasID);
        m_TexAtlas[atlas.m_szAtlasName] = atlas;
        if (atlas.mainRenderTexture != null)
        {
            atlas.mainRenderTexture.Name = atlas.m_szAtlasName;
        }
        atlas.Clear();
        // Marks the atlas as one whose sprites may be freed; ReleaseSprite skips atlases without
        // this flag. With m_bLoaded set as well, DrawIntoArea blits straight into the atlas
        // instead of the holding texture.
        atlas.m_bNeedDestroy = true;
        atlas.m_bLoaded = true;
        return atlas;
    }

    /// <summary>An unregistered atlas over a whole texture.</summary>
    public UITexAtlas CopyAtlas(Texture? texture, string textureName)
    {
        var atlas = new UITexAtlas
        {
            m_nType = 0,
            m_szAtlasName = textureName,
            mainTexture = texture,
            m_bLoaded = texture != null,
            m_Coordinates = Coordinates.Pixels,
            m_PixelSize = 1,
        };
        atlas.SetTextureSizeByTexture(texture);
        atlas.UpdateUVRatio();
        return atlas;
    }
}
