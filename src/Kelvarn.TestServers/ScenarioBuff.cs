namespace Kelvarn.TestServers;

/// <summary>A buff the server puts on the hero: added, its time sent again once, and removed when it runs out.</summary>
public sealed record ScenarioBuff
{
    /// <summary>The "buff" row.</summary>
    public int Buff { get; init; }

    public float Seconds { get; init; } = 1f;

    /// <summary>Seconds after the add when the server sends the buff's elapsed time again; 0 for never.</summary>
    public float UpdateAt { get; init; }
}
