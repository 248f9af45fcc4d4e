using System.Text.Json;

namespace Kelvarn.TestServers;

/// <summary>A change of a scenario entity's properties at a moment of the session ("EntityInfoChanged").</summary>
public sealed record ScenarioAct
{
    /// <summary>Seconds after the first "enterComplete".</summary>
    public float At { get; init; }

    public long Id { get; init; }

    /// <summary>What it does, for the log ("throne", "jump", ...).</summary>
    public string What { get; init; } = "act";

    /// <summary>Properties of the scripts' "PropAttr": numbers, booleans or texts.</summary>
    public Dictionary<string, JsonElement> Props { get; init; } = new();
}
