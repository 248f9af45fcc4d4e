/*
 * Names monster kinds 1 to 4 as plain ints; 0 matches none.
 */
namespace Kelvarn.Config;

/// <summary>Kinds of monsters.</summary>
public static class MonsterType
{
    public const int NORMAL = 1;
    public const int POWER = 2;
    public const int BOSS = 3;
    public const int SPECIAL = 4;
}
