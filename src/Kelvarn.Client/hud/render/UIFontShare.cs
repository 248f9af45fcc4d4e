/*
 * Gives UIFont a second type name and adds nothing to it.
 */
namespace Kelvarn.Game;

public class UIFontShare : UIFont
{
}
