namespace Kelvarn.TestServers;

/// <summary>The server sends the hero to another level and later back home.</summary>
public sealed record ScenarioSceneChange
{
    public float At { get; init; } = 25f;

    public int To { get; init; } = 1002;

    public float BackAt { get; init; } = 40f;
}
