namespace Kelvarn.Game;

/// <summary>The kinds of data delivered to the scripts.</summary>
public enum KvDataType
{
    None = 0,
    Scene = 1,
    Hero = 2,
    Param = 3,
    Entity = 4,
    HeroBuff = 5,
    Pos = 6,
    Forward = 7,
    Stream = 8,
    AllStream = 9,
}
