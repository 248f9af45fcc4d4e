/*
 * Holds the sample session scenario to the limits a session relies on and checks that broken files
 * are refused. The source text is compared with the built copy, parsed, and measured against the
 * skill damage of a started logic server. The refusal cases replace one top-level key of the same
 * text and parse it again, so that key alone can cause the failure.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvarn.Client.Tests.Content;
using Kelvarn.ContentTool;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.TestServers;

/// <summary>The session scenario file of the sample content: what it promises the session, and the files it refuses.</summary>
public sealed class SessionScenarioTests
{
    private static string SourceText => File.ReadAllText(Path.Combine(TestContent.Root, ContentLayout.SessionFolder, SessionScenario.FileName));

    [Fact]
    public void TheBuiltContentCarriesTheSampleScenarioWhoseMonsterFallsToAFewHitsWithinReach()
    {
        var built = Path.Combine(BuiltContent.Root, ContentLayout.SessionOut, SessionScenario.FileName);
        Assert.Equal(SourceText, File.ReadAllText(built));

        var scenario = SessionScenario.Parse(SourceText);
        using var servers = LocalServers.Start(TestContent.ProtoFolder);
        // Rounded up, as a remainder takes one more hit; the cast to double keeps the fraction.
        // For example, 95 hp at 10 damage is 9.5, so 10 hits.
        var hits = (int)Math.Ceiling(scenario.Monster.Hp / (double)servers.Logic.SkillDamage);
        Assert.InRange(hits, 6, 10);
        // In front of the entry point (away from the default camera), within the reach of the hero's skills.
        var at = scenario.Monster.Offset;
        Assert.InRange(at[2], 3f, 4f);
        Assert.InRange(Math.Abs(at[0]), 0f, 0.5f);
        Assert.True(scenario.SceneChange!.At > 20f, "a 20 s session must still show the level");
        Assert.Contains(scenario.Spawns, s => s.Id == scenario.Chat!.From && s.Kind == "player");
    }

    /// <summary>
    /// Among the rows are an unknown kind, an offset of two numbers, a return at 20 before the
    /// change at 25, and an interval of 0.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "spawns", "[{\"id\": 690002, \"kind\": \"dragon\", \"config\": 1, \"offset\": [0, 0, 1]}]" },
        { "spawns", "[{\"id\": 690001, \"kind\": \"npc\", \"config\": 1, \"offset\": [0, 0, 1]}]" },
        { "spawns", "[{\"id\": 690002, \"kind\": \"npc\", \"config\": 1, \"offset\": [0, 1]}]" },
        { "sceneChange", "{\"at\": 25, \"to\": 1002, \"backAt\": 20}" },
        { "roundIntervalMs", "0" },
        { "monster", "{\"id\": 690001, \"config\": 2101, \"hp\": 0}" },
        { "loot", "{\"id\": 690001, \"goods\": 5701}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AScenarioThatWouldBreakTheSessionIsRefusedWithItsReason(string key, string value)
    {
        var root = JsonNode.Parse(SourceText)!.AsObject();
        root[key] = JsonNode.Parse(value);
        var e = Assert.ThrowsAny<Exception>(() => SessionScenario.Parse(root.ToJsonString()));
        // Any other exception type, such as a null reference, does not count as a refusal and
        // fails with its full text.
        Assert.True(e is InvalidDataException or JsonException, e.ToString());
        Assert.False(string.IsNullOrEmpty(e.Message));
    }
}
