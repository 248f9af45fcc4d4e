namespace Kelvarn.TestServers;

/// <summary>A line another player says, carried to the scripts as a push of its own type.</summary>
public sealed record ScenarioChat
{
    public float At { get; init; } = 5f;

    public long From { get; init; }

    public string Text { get; init; } = string.Empty;

    public int Channel { get; init; }
}
