using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The game session of the sample scenario, played headless against the local servers: the hero is driven through
/// the engine's input (keys held and tapped) as a player would drive it.
/// </summary>
[Collection("Engine")]
public sealed class SessionTests
{
    // Frames run faster than the server's clock here: the scene change of the file could come in the middle of the
    // fight on a slow machine, and the hero could walk past the loot before it has landed by the server's clock.
    private static SessionScenario ForTheFight(SessionScenario s) => s with { SceneChange = null, Loot = s.Loot with { FlySeconds = 0f } };

    private static void Hold(SessionWorld w, KeyCode key, Func<bool> until, int frames = 600)
    {
        Input.SimulateKey(key, true);
        try
        {
            Assert.True(w.Run(until, frames), key + " held, but the hero did not get there: " + w.Tail());
        }
        finally
        {
            Input.SimulateKey(key, false);
            w.Run(() => false, 2);
        }
    }

    private static void Tap(SessionWorld w, KeyCode key)
    {
        Input.SimulateKey(key, true);
        w.Run(() => false, 1);
        Input.SimulateKey(key, false);
        w.Run(() => false, 1);
    }

    private static float Ahead(BaseEntity hero, Vector3 point) => point.z - hero.position.z;

    [Fact]
    public void TheHeroWalksToTheMonsterKillsItWithTwoSkillsAndPicksUpItsLoot()
    {
        using var w = new SessionWorld(ForTheFight);
        w.EnterTheGame();
        var scenario = w.Scenario;
        var hero = w.Hero;
        var monsterId = scenario.Monster.Id;
        var monster = w.Hub.GetObjectById<BaseEntity>(monsterId)!;
        Assert.IsType<MonsterEntity>(monster);
        Assert.All(scenario.Spawns.Where(s => s.Kind == "player"), s => Assert.IsType<PlayerEntity>(w.Hub.GetObjectById<BaseEntity>(s.Id)));
        Assert.All(scenario.Spawns.Where(s => s.Kind == "npc"), s => Assert.IsType<NpcEntity>(w.Hub.GetObjectById<BaseEntity>(s.Id)));
        // In front of the entry point, within the skills' reach.
        Assert.InRange(Ahead(hero, monster.position), 3f, 4f);

        Hold(w, KeyCode.W, () => Ahead(hero, monster.position) <= 2f);
        bool Done() => w.Logic.ScenarioMonsterHp == 0;
        bool SkillOver() => w.Hub.GetHeroData()!.stateData.state != State.SKILL;
        for (var round = 0; round < 40 && !Done(); round++)
        {
            // Each skill plays out before the next key, as a player waits for a swing to end.
            Tap(w, KeyCode.Alpha1);
            w.Run(() => SkillOver() || Done(), 100);
            Tap(w, KeyCode.Alpha2);
            w.Run(() => SkillOver() || Done(), 100);
        }
        Assert.True(w.Run(() => w.Hub.GetEntityData(monsterId)?.isDead == true), "the monster did not die on the client: " + w.Tail());
        var hits = w.Logic.Log.Lines.Count(l => l.Contains("scenario: monster " + monsterId + " hit,", StringComparison.Ordinal));
        Assert.InRange(hits, 6, 10);

        var lootId = scenario.Loot.Id;
        Assert.True(w.Run(() => w.Hub.GetObjectById<BaseEntity>(lootId) is DropEntity), "no loot where the monster fell: " + w.Tail());
        var loot = w.Hub.GetObjectById<BaseEntity>(lootId)!;
        Hold(w, KeyCode.W, () => w.Logic.Log.Contains("scenario: loot " + lootId + " picked up"));
        Assert.True(w.Run(() => !w.Hub.IsEntityExist(lootId)), "the picked-up loot stayed");
        Assert.True(Ahead(hero, loot.position) < scenario.Loot.PickUpRadius);

        var lines = w.Logic.Log.Lines.ToList();
        int At(string part) => lines.FindIndex(l => l.Contains(part, StringComparison.Ordinal));
        var steps = new[]
        {
            "] request loginPlayer ", "] request tryScene ", "] request getPlayerInfo ", "] request enterComplete ", "] move ",
            " targets " + monsterId, "scenario: monster " + monsterId + " dies", "scenario: loot " + lootId + " drops", "scenario: loot " + lootId + " picked up",
        };
        var order = steps.Select(At).ToArray();
        var log = string.Join("\n", lines.Where(l => !l.Contains("requestEvent", StringComparison.Ordinal) && !l.Contains("] events ", StringComparison.Ordinal)));
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.True(order[i] >= 0 && (i == 0 || order[i] > order[i - 1]), "\"" + steps[i] + "\" missing or out of order:\n" + log);
        }
        Assert.Contains(lines, l => l.Contains("] skill 5401 ", StringComparison.Ordinal) && l.Contains(" targets ", StringComparison.Ordinal) && l.Contains(monsterId.ToString(), StringComparison.Ordinal));
    }
}
