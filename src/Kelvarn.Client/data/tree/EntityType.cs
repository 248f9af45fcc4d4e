namespace Kelvarn.Data;

/// <summary>Entity kinds as the server and the core records number them; plain integers, not an enumeration.</summary>
public static class EntityType
{
    public const int None = 0;
    public const int Player = 1;
    public const int Monster = 2;
    public const int Bullet = 3;
    public const int Doodad = 4;
    public const int Drop = 5;
    public const int Hero = 6;
    public const int Npc = 8;
    public const int Plant = 9;
    public const int HeroBullet = 10;
    public const int Outlook = 11;
    public const int Pet = 12;
    public const int Deputy = 13;
    public const int Follow = 14;
    public const int OutlookFight = 15;
    public const int OutlookFightPet = 16;
    public const int Loot = 20;
}
