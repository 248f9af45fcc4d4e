namespace Kelvarn.TestServers;

/// <summary>A monster, NPC or player of the scenario, standing or walking a circle.</summary>
public sealed record ScenarioSpawn
{
    public long Id { get; init; }

    /// <summary>"monster", "npc" or "player".</summary>
    public string Kind { get; init; } = "monster";

    public int Config { get; init; }

    public float[] Offset { get; init; } = [0f, 0f, 0f];

    public string? Name { get; init; }

    /// <summary>A player's sample outfit set.</summary>
    public int Outfit { get; init; }

    /// <summary>Whether a player enters riding its outfit's mount.</summary>
    public bool Ride { get; init; }

    /// <summary>Radius of the circle it walks; 0 to stand.</summary>
    public float Round { get; init; }
}
