/*
 * Names show types as int constants, comparable with integers without a cast. The numbers come in
 * separate blocks, 10 to 16, 20 to 23, 35 to 37, then 96 and 98, so they don't suit use as dense
 * indexes.
 */
namespace Kelvarn.Config;

/// <summary>Show types of outfits and companions.</summary>
public static class MagicType
{
    public const int FASHION = 10;
    public const int WEAPON = 11;
    public const int MAGIC = 12;
    public const int FOOT_ARR = 13;
    public const int GOD = 14;
    public const int FOOT = 15;
    public const int WING = 16;
    public const int PET = 20;
    public const int RIDE = 21;
    public const int DEFENSE = 22;
    public const int GUARDIAN_SPIRIT = 23;
    public const int PARTNER = 35;
    public const int DRAGON1 = 36;
    public const int DRAGON2 = 37;
    public const int GODDESS = 96;
    public const int GUARD = 98;
}
