namespace Kelvarn.Engine;

/// <summary>What a clip does past its end; the numbers are stored in bundle files.</summary>
public enum ClipWrapMode : byte
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
