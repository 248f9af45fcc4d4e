namespace Kelvarn.Game;

/// <summary>One text line of a head title; the scripts fill it.</summary>
public sealed class HUDTilteLine
{
    public string m_szText = string.Empty;
    public string m_szValidText = string.Empty;
    public float m_fWidth;
    public int m_nHeight;
    public int m_nType;
    public int m_nSpriteID;
    public int m_nStart;
    public int m_nEnd;
    public int m_nLine;
}
