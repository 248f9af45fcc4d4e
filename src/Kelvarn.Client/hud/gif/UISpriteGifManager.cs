using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The animated HUD sprites by id: the table "sprite_gif.xml", plus animations the scripts insert at run time.</summary>
public sealed class UISpriteGifManager : Singleton<UISpriteGifManager>
{
    public const string TableName = "sprite_gif.xml";

    public Dictionary<int, UISpriteGif> m_SpriteGif = new();
    public Dictionary<string, int> m_SpriteNameId = new(StringComparer.Ordinal);
    public int m_nMaxID;
    public bool loading;
    public int m_spGiftId;

    /// <summary>Asks for the table once; a missing or malformed table ends with its error and is not asked for again.</summary>
    public async Task<bool> Load()
    {
        if (loading || m_SpriteGif.Count > 0)
        {
            return true;
        }
        loading = true;
        var path = CAtlasMng.hudSettingPath + TableName;
        var asset = await ResourceHelper.LoadResourceAsync<TextAsset>(path);
        if (asset == null)
        {
            throw new FileNotFoundException("the animated-sprite table did not load", path);
        }
        var config = UISpriteGifConfig.FromXml(asset.Bytes);
        ResourceHelper.Release(path);
        SetSpriteCfgConfig(config);
        return true;
    }

    public void SetSpriteCfgConfig(UISpriteGifConfig? pCfg)
    {
        m_SpriteGif.Clear();
        if (pCfg?.gifList is null)
        {
            return;
        }
        foreach (var record in pCfg.gifList)
        {
            var gif = new UISpriteGif();
            gif.Set(record);
            m_SpriteGif[record.ID] = gif;
            NoteId(record.ID);
        }
    }

    public UISpriteGif? GetSpriteGif(int nGifID) => m_SpriteGif.GetValueOrDefault(nGifID);

    /// <summary>An animation of <paramref name="dynamicCount"/> frames named prefix_0, prefix_1, ... of the sheet at the path; the same prefix gives the same animation.</summary>
    public UISpriteGif InsertSpriteGift(int firstSpriteId, string spritePath, string dynamicArt, int frameTime, int dynamicCount)
    {
        if (m_SpriteNameId.TryGetValue(dynamicArt, out var known) && m_SpriteGif.TryGetValue(known, out var existing))
        {
            return existing;
        }
        // Clear of every id the table holds as well as of earlier insertions.
        m_spGiftId = Math.Max(m_spGiftId, m_nMaxID) + 1;
        var gif = new UISpriteGif
        {
            m_sClip = dynamicArt,
            m_nID = m_spGiftId,
            m_path = spritePath,
            fileName = dynamicArt,
            frameTime = frameTime,
            fristSpriteId = firstSpriteId,
            m_FrameInfo = new UISpriteGifFrame[Math.Max(0, dynamicCount)],
        };
        for (var i = 0; i < gif.m_FrameInfo.Length; i++)
        {
            gif.m_FrameInfo[i] = new UISpriteGifFrame
            {
                m_sClip = string.Empty,
                m_SpriteName = dynamicArt + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                m_SpritePath = spritePath,
            };
        }
        m_SpriteGif.Add(gif.m_nID, gif);
        m_SpriteNameId[dynamicArt] = gif.m_nID;
        NoteId(gif.m_nID);
        return gif;
    }

    private void NoteId(int id)
    {
        if (m_nMaxID == 0 || m_nMaxID < id)
        {
            m_nMaxID = id;
        }
    }
}
