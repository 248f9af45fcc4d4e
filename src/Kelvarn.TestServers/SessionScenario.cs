using System.Text.Json;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The local logic server's part of a game session, read from "session/scenario.json" of the built content:
/// what stands around the hero's entry point, the monster to fight and its loot, a chat line and a scene change.
/// Offsets are metres from the entry point; times are seconds after the first "enterComplete".
/// </summary>
public sealed record SessionScenario
{
    public const string FileName = "scenario.json";

    /// <summary>The level the session is played in; its entities are added only there.</summary>
    public int HomeScene { get; init; } = 1001;

    /// <summary>The outfits the hero enters with (its mount among them).</summary>
    public int[] HeroOutfits { get; init; } = [];

    public required ScenarioMonster Monster { get; init; }

    public required ScenarioLoot Loot { get; init; }

    public List<ScenarioSpawn> Spawns { get; init; } = new();

    public int RoundIntervalMs { get; init; } = 400;

    public ScenarioChat? Chat { get; init; }

    /// <summary>Property changes of the spawns on the session's clock: thrones, jumps, relics, shared seats.</summary>
    public List<ScenarioAct> Acts { get; init; } = new();

    public ScenarioSceneChange? SceneChange { get; init; }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The scenario of the text; throws <see cref="JsonException"/> or <see cref="InvalidDataException"/> with the reason.</summary>
    public static SessionScenario Parse(string json)
    {
        var scenario = JsonSerializer.Deserialize<SessionScenario>(json, JsonOptions) ?? throw new InvalidDataException("the scenario is empty");
        scenario.Check();
        return scenario;
    }

    /// <summary>The scenario of the built content beside the program, or null with the reason.</summary>
    public static SessionScenario? FromContent(out string? failure)
    {
        var path = LocalContent.Scenario;
        try
        {
            failure = null;
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            failure = path + ": " + e.Message;
            return null;
        }
    }

    // Ids are entity ids on the client: a clash would make one entity wait for the other forever.
    private void Check()
    {
        if (Monster.Hp <= 0)
        {
            throw new InvalidDataException("the monster needs hit points above 0");
        }
        var ids = new HashSet<long> { Monster.Id, Loot.Id };
        foreach (var spawn in Spawns)
        {
            if (spawn.Id <= 0 || !ids.Add(spawn.Id))
            {
                throw new InvalidDataException("spawn id " + spawn.Id + " is not above 0 or used twice");
            }
            if (spawn.Kind is not ("monster" or "npc" or "player"))
            {
                throw new InvalidDataException("spawn " + spawn.Id + " has the unknown kind \"" + spawn.Kind + "\" (monster, npc or player)");
            }
        }
        foreach (var offset in Spawns.Select(s => s.Offset).Append(Monster.Offset))
        {
            At(offset);
        }
        if (ids.Count != Spawns.Count + 2 || Monster.Id <= 0 || Loot.Id <= 0)
        {
            throw new InvalidDataException("the monster and the loot need ids of their own");
        }
        foreach (var act in Acts)
        {
            if (!Spawns.Any(s => s.Id == act.Id) || act.At <= 0f || act.Props.Count == 0)
            {
                throw new InvalidDataException("act \"" + act.What + "\" needs a spawn's id, a moment above 0 and properties");
            }
        }
        foreach (var buff in new[] { Monster.StrikeBuff, Loot.PickUpBuff })
        {
            if (buff != null && (buff.Buff <= 0 || buff.Seconds <= 0f || buff.UpdateAt < 0f || buff.UpdateAt >= buff.Seconds))
            {
                throw new InvalidDataException("buff " + buff.Buff + " needs a row id, seconds above 0 and an update within them");
            }
        }
        if (RoundIntervalMs <= 0)
        {
            throw new InvalidDataException("the rounds need an interval above 0 ms");
        }
        if (SceneChange is { } change && change.BackAt <= change.At)
        {
            throw new InvalidDataException("the scene change back must come after the change");
        }
    }

    internal static Vector3 At(float[] offset) =>
        offset.Length == 3 ? new Vector3(offset[0], offset[1], offset[2]) : throw new InvalidDataException("an offset has three numbers");
}
