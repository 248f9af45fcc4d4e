/*
 * Loads the atlas index into m_AllSprite and m_TexAtlas and derives the id tables and free space
 * from it. LoadAltasData fetches the bytes and ReadData parses them through Serialize;
 * MakeSpriteAtlasID then fills m_AtlasPtr and m_SpritePtr, and AdjustAtlasRect rebuilds the free
 * space. That order is needed, because the last step matches sprites to atlases by the ids the
 * step before it sets. In both tables an id is the slot index plus one.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

// The prebuilt atlas index "assets_all.bytes": reading and writing it, ids for its records, and the free space around its sprites.
public partial class CAtlasMng
{
    public const string IndexFileName = "assets_all.bytes";
    public const byte IndexVersion = 4;

    public virtual async Task<bool> LoadAltasData()
    {
        // A call made while another is still loading returns true at once, so the result does not
        // say that the index is ready; Inited does.
        if (Inited || loading)
        {
            return true;
        }
        loading = true;
        var path = atlasPath + IndexFileName;
        try
        {
            var asset = await ResourceHelper.LoadResourceAsync<TextAsset>(path);
            // When there are no bytes, ReadData leaves Inited false, so a later call loads again.
            ReadData(EngineObject.Alive(asset)?.Bytes);
            ResourceHelper.Release(path);
        }
        finally
        {
            // A failed load may be asked for again.
            loading = false;
        }
        return true;
    }

    /// <summary>
    /// Reads the index once, into a registry that holds no atlas yet; without bytes nothing is read. A damaged index
    /// (empty, cut short, or with counts its bytes cannot hold) is logged and leaves the registry empty and not loaded.
    /// </summary>
    public void ReadData(byte[]? fileData)
    {
        if (fileData != null && m_TexAtlas.Count == 0)
        {
            var ar = new CSerialize(SerializeType.read, fileData, fileData.Length) { countsWithinBytes = true };
            Serialize(ar);
            // Only an exact read counts as intact: running short and leaving bytes over both fail.
            // The check comes before the ids are made, so a partly read registry does not reach
            // the slot tables.
            if (fileData.Length == 0 || ar.Stream.ShortRead || ar.Stream.Remaining != 0)
            {
                LogHelper.Error("the atlas index " + IndexFileName + " is damaged (" + fileData.Length + " bytes, "
                    + ar.Stream.Remaining + " left unread): no sprites");
                m_AllSprite.Clear();
                // ReadData only accepts bytes while this is empty, so clearing it also allows
                // another attempt.
                m_TexAtlas.Clear();
                loading = false;
                return;
            }
            MakeSpriteAtlasID();
            AdjustAtlasRect();
            Inited = true;
        }
        loading = false;
    }

    /// <summary>
    /// One body serves reading and writing, so the order of the calls is the file format: version,
    /// save count, sprites, atlases. Changing it needs a new version and a branch for the old one.
    /// </summary>
    public void Serialize(CSerialize ar)
    {
        byte version = IndexVersion;
        if (ar.IsLoading())
        {
            version = ar.ReadByte(IndexVersion);
        }
        else
        {
            ar.Write(version);
        }
        ar.SetVersion(version);
        // The count is dropped after reading and written as 0, but it must stay: without it all
        // later values would be read from the wrong place. An index of version 2 has no such
        // field.
        if (version > 2)
        {
            var saveCount = 0;
            ar.ReadWriteValue(ref saveCount);
        }
        Dictionary<string, UISpriteInfo>? sprites = m_AllSprite;
        ar.SerializeDictionary(ref sprites, static (CSerialize a, ref string? key, ref UISpriteInfo? value) =>
        {
            key ??= string.Empty;
            a.ReadWriteValue(ref key);
            value ??= AllocateSpriteData();
            value.Serailize(a);
        });
        Dictionary<string, UITexAtlas>? atlases = m_TexAtlas;
        ar.SerializeDictionary(ref atlases, static (CSerialize a, ref string? key, ref UITexAtlas? value) =>
        {
            key ??= string.Empty;
            a.ReadWriteValue(ref key);
            value ??= new UITexAtlas();
            value.Serailize(a);
        });
        LogHelper.Info(m_AllSprite.Count + "---------Serialize");
        LogHelper.Info(m_AllSprite.GetHashCode() + "---------Serialize");
    }

    /// <summary>
    /// Keeps the order of Serialize, with a label for each value. It does not rebuild ids or free
    /// space after reading.
    /// </summary>
    public void SerializeToTxt(SerializeText ar)
    {
        var version = (int)IndexVersion;
        ar.ReadWriteValue("Version", ref version);
        ar.SetVersion(version);
        if (version > 2)
        {
            var saveCount = 0;
            ar.ReadWriteValue("SaveCount", ref saveCount);
        }
        Dictionary<string, UISpriteInfo>? sprites = m_AllSprite;
        ar.SerializeDictionary("AllSprite", ref sprites, static (SerializeText a, ref string? key, ref UISpriteInfo? value) =>
        {
            key ??= string.Empty;
            a.ReadWriteValue("Sprite", ref key);
            value ??= AllocateSpriteData();
            value.SerializeToTxt(a);
        });
        Dictionary<string, UITexAtlas>? atlases = m_TexAtlas;
        ar.SerializeDictionary("AllAtlas", ref atlases, static (SerializeText a, ref string? key, ref UITexAtlas? value) =>
        {
            key ??= string.Empty;
            a.ReadWriteValue("Atlas", ref key);
            value ??= new UITexAtlas();
            value.SerializeToTxt(a);
        });
        if (!ar.IsLoading())
        {
            LogHelper.Info(m_AllSprite.Count + "---------SerializeToTxt");
        }
    }

    /// <summary>Places atlases and sprites at their stored ids; those without a usable id get free slots. True when any did.</summary>
    public bool MakeSpriteAtlasID()
    {
        m_SpritePtr.Clear();
        m_AtlasPtr.Clear();
        m_SpritePtr.reserve(m_AllSprite.Count);
        m_AtlasPtr.reserve(m_TexAtlas.Count);
        var changed = false;
        // Atlases with a usable stored id claim their slots first; the others wait, so they cannot
        // take a slot that a later atlas has stored.
        var waitingAtlases = new List<UITexAtlas>();
        foreach (var atlas in m_TexAtlas.Values)
        {
            if (!TryPlace(m_AtlasPtr, atlas, atlas.m_nAtlasID, m_TexAtlas.Count))
            {
                waitingAtlases.Add(atlas);
            }
        }
        changed |= waitingAtlases.Count > 0;
        PlaceWaiting(m_AtlasPtr, waitingAtlases, static (a, id) => a.m_nAtlasID = id);
        var waitingSprites = new List<UISpriteInfo>();
        foreach (var sprite in m_AllSprite.Values)
        {
            // Resolved from the atlas name after the atlases have their final ids, since an atlas
            // may just have been given a new one.
            sprite.m_nAtlasID = AtlasNameToID(sprite.m_szAtlasName);
            if (!TryPlace(m_SpritePtr, sprite, sprite.m_nNameID, m_AllSprite.Count))
            {
                waitingSprites.Add(sprite);
            }
        }
        changed |= waitingSprites.Count > 0;
        PlaceWaiting(m_SpritePtr, waitingSprites, static (s, id) => s.m_nNameID = id);
        return changed;
    }

    /// <summary>
    /// Usable ids run from 1 to count + 1. With 3 items, id 4 goes to slot 3, while 0 and 5 are
    /// refused. Of two items with the same id, the first one visited keeps it and the second is
    /// refused.
    /// </summary>
    private static bool TryPlace<T>(CMyArray<T?> slots, T item, int id, int count) where T : class
    {
        if (id <= 0 || id > count + 1 || (slots.IsValid(id - 1) && slots[id - 1] is not null))
        {
            return false;
        }
        slots.GrowSet(id - 1, item);
        return true;
    }

    /// <summary>
    /// Fills the gaps in ascending order, each search starting after the slot just used. With slots
    /// 1 and 3 free, two waiting items get ids 2 and 4.
    /// </summary>
    private static void PlaceWaiting<T>(CMyArray<T?> slots, List<T> waiting, Action<T, int> setId) where T : class
    {
        var slot = -1;
        foreach (var item in waiting)
        {
            slot = slots.FindNextNull(slot + 1);
            setId(item, slot + 1);
            slots.GrowSet(slot, item);
        }
    }

    /// <summary>Rebuilds every atlas's free space around its sprites, so runtime sprites can use what they leave.</summary>
    public void AdjustAtlasRect()
    {
        for (var a = 0; a < m_AtlasPtr.m_nLeng; a++)
        {
            // A slot is null where no atlas has that id.
            if (m_AtlasPtr[a] is not { } atlas)
            {
                continue;
            }
            atlas.Clear();
            for (var s = 0; s < m_SpritePtr.m_nLeng; s++)
            {
                if (m_SpritePtr[s] is { } sprite && sprite.m_nAtlasID == atlas.m_nAtlasID)
                {
                    atlas.AddExistSprite(sprite);
                }
            }
            // Runs once all sprites of this atlas are added, so the merge works on the areas they
            // finally leave.
            atlas.MergeFreeArea();
            atlas.UpdateUVRatio();
        }
    }
}
