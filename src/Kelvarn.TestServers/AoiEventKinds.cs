namespace Kelvarn.TestServers;

/// <summary>What the local logic server's surroundings do besides walking; kinds combine.</summary>
[Flags]
public enum AoiEventKinds
{
    None = 0,
    Deaths = 1,
    Revivals = 2,
    Removals = 4,
    Burst = 8,
    Thrones = 16,
    Jumps = 32,
}
