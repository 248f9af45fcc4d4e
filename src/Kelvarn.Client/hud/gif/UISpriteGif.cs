namespace Kelvarn.Game;

/// <summary>An animated HUD sprite: frames of one sprite sheet shown in order, each for <see cref="frameTime"/> HUD updates.</summary>
public sealed class UISpriteGif
{
    public string m_sClip = string.Empty;
    public int m_nID;
    public int m_nWidth;
    public int m_nHeight;
    public int frameTime;
    public UISpriteGifFrame[] m_FrameInfo = [];
    public string m_path = string.Empty;
    public string fileName = string.Empty;
    public int fristSpriteId;

    public void Set(UIGifXMLList gif)
    {
        m_sClip = gif.Clip ?? string.Empty;
        m_nID = gif.ID;
        m_nWidth = gif.Width;
        m_nHeight = gif.Height;
        var frames = gif.frame ?? [];
        m_FrameInfo = new UISpriteGifFrame[frames.Count];
        for (var i = 0; i < frames.Count; i++)
        {
            m_FrameInfo[i].Set(m_sClip, frames[i]);
        }
    }
}
