using System.Globalization;

namespace Kelvarn.Game;

/// <summary>One frame of an animated sprite: a sprite of a sprite sheet, resolved to an id when it is shown.</summary>
public struct UISpriteGifFrame
{
    public string m_sClip;
    public int m_nChangeSpriteID;
    public string m_SpriteName;
    public string m_SpritePath;

    public void Set(string clip, UIGifXMLFrame frame)
    {
        m_sClip = clip;
        m_nChangeSpriteID = 0;
        m_SpriteName = frame.SpriteName;
        m_SpritePath = frame.SpritePath;
    }

    public static int IntParse(string? szValue) =>
        !string.IsNullOrEmpty(szValue) && int.TryParse(szValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The frame's sprite id: from the clip's sheet (or the sprite path's), else the name read as an id.</summary>
    public readonly async Task<int> GetSpriteId()
    {
        if (m_nChangeSpriteID != 0)
        {
            return m_nChangeSpriteID;
        }
        var texture = string.IsNullOrEmpty(m_sClip) ? m_SpritePath ?? string.Empty : m_sClip;
        var id = await CAtlasMng.SpriteNameToGif(texture, m_SpriteName ?? string.Empty);
        return id != 0 ? id : IntParse(m_SpriteName);
    }
}
