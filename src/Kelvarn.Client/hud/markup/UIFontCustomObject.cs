namespace Kelvarn.Game;

/// <summary>A link met in a HUD text: its visible text, description and style.</summary>
public sealed class UIFontCustomObject
{
    public UIFontUnitType m_type = UIFontUnitType.UnitType_Link;
    public int m_nIconID;
    public string m_szLink = string.Empty;
    public string m_szCustomDesc = string.Empty;
    public UIHyperlinkType m_HyperlinkType;
}
