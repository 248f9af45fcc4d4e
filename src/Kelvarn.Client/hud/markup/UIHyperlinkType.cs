/*
 * Link style, chosen in HUDTextParse.ParseLink from the description's prefix.
 */
namespace Kelvarn.Game;

public enum UIHyperlinkType
{
    None = 0,
    Underline = 1,
    Underline_Flash = 2,
}
