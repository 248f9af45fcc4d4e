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

        var damaged = new List<long>();
        w.Hub.AddEvent(MgrEvent.OnRoleDamage, (ParamsDelegate)(args => damaged.Add((long)args[1])));
        Hold(w, KeyCode.W, () => Ahead(hero, monster.position) <= 2f);
        bool SkillOver() => w.Hub.GetHeroData()!.stateData.state != State.SKILL;
        void Fight(Func<bool> until)
        {
            for (var round = 0; round < 40 && !until(); round++)
            {
                // Each skill plays out before the next key, as a player waits for a swing to end.
                Tap(w, KeyCode.Alpha1);
                w.Run(() => SkillOver() || until(), 100);
                Tap(w, KeyCode.Alpha2);
                w.Run(() => SkillOver() || until(), 100);
            }
        }
        Fight(() => w.Logic.ScenarioMonsterHp < scenario.Monster.Hp);
        // Frames run faster than the server's clock here: the hero waits for the monster's answer before it goes on.
        Assert.True(w.Run(() => w.Logic.Log.Contains("scenario: monster " + monsterId + " strikes the hero"), 1500), "the monster never struck back");
        Fight(() => w.Logic.ScenarioMonsterHp == 0);
        Assert.True(w.Run(() => w.Hub.GetEntityData(monsterId)?.isDead == true), "the monster did not die on the client: " + w.Tail());
        var hits = w.Logic.Log.Lines.Count(l => l.Contains("scenario: monster " + monsterId + " hit,", StringComparison.Ordinal));
        Assert.InRange(hits, 6, 10);
        // The server's damage pushes reached the client as damage events on both sides of the fight.
        Assert.Contains(monsterId, damaged);
        Assert.Contains(hero.id, damaged);

        var lootId = scenario.Loot.Id;
        Assert.True(w.Run(() => w.Hub.GetObjectById<BaseEntity>(lootId) is DropEntity), "no loot where the monster fell: " + w.Tail());
        var loot = w.Hub.GetObjectById<BaseEntity>(lootId)!;
        Hold(w, KeyCode.W, () => w.Logic.Log.Contains("scenario: loot " + lootId + " picked up"));
        Assert.True(w.Run(() => !w.Hub.IsEntityExist(lootId)), "the picked-up loot stayed");
        Assert.True(Ahead(hero, loot.position) < scenario.Loot.PickUpRadius);
        // The corpse lies a while, then the server takes it away.
        Assert.True(w.Run(() => !w.Hub.IsEntityExist(monsterId), 3000), "the corpse stayed");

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
        // Both skill keys hit the monster: their requests name it among the targets.
        Assert.All(new[] { 10101, 5401 }, skill => Assert.Contains(lines, l => l.Contains("] skill " + skill + " ", StringComparison.Ordinal)
            && l.Contains(" targets ", StringComparison.Ordinal) && l.Contains(monsterId.ToString(), StringComparison.Ordinal)));

        // Entering the level again finds the session as it was left: the dead monster stays away.
        var entries = w.Logic.Count("enterComplete");
        AppMgr.Instance.isLoadComplete = false;
        w.Flow.ChangeScene(0, Vector3.Zero, 0, 0, 0);
        Assert.True(w.Run(() => w.Logic.Count("enterComplete") > entries
            && w.Logic.Log.Lines.Count(l => l.Contains("scenario: " + scenario.Spawns.Count + " entities", StringComparison.Ordinal)) == 1), "no second entry: " + w.Tail());
        Assert.Contains(w.Logic.Log.Lines, l => l.Contains("monster " + monsterId + " with 0 hit points", StringComparison.Ordinal));
        w.Run(() => false, 20);
        Assert.False(w.Hub.IsEntityExist(monsterId));
    }

    [Fact]
    public void TheServerSendsTheHeroToTheOtherLevelAndBackToTheSession()
    {
        using var w = new SessionWorld(s => s with { SceneChange = s.SceneChange! with { At = 2f, BackAt = 5f } });
        w.EnterTheGame();
        var home = w.Scenario.HomeScene;
        var other = w.Scenario.SceneChange!.To;
        bool In(int scene) => LoginManager.Instance.playerInfo.mapId == scene && AppMgr.Instance.isLoadComplete && w.Flow.timerId == 0;

        Assert.True(w.Run(() => In(other), 4000), "not in the other level: " + w.Tail());
        // The session's entities belong to the home level.
        Assert.DoesNotContain(w.SessionIds(), w.Hub.IsEntityExist);
        Assert.True(w.Run(() => In(home) && w.SessionIds().All(w.Hub.IsEntityExist), 4000), "not back home with the session: " + w.Tail());

        var scenes = w.Logic.Requests.Where(r => r.Name == "tryScene").Select(r => Convert.ToInt32(r.Fields["sceneId"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(new[] { other, home }, scenes.Skip(1));
    }

    [Fact]
    public void AnotherPlayersChatLineReachesTheScriptsAsAPushTheyDecodeByTheScriptSchema()
    {
        using var w = new SessionWorld(s => s with { Chat = s.Chat! with { At = 1f }, SceneChange = null });
        w.EnterTheGame();
        var schema = File.ReadAllText(Path.Combine(TestContent.Root, "proto", LocalServers.ScriptSchemaName + ".sproto"));
        var lua = GlobalContext.luaManager!;
        lua.TestDoString("local core = require 'sproto.core'\nlocal sp = core.newproto([==[" + schema + "]==])\n"
            + "Kelvarn.KvLuaCore.onPush = function(id, bytes) if id == " + LogicServer.ChatPush + " then "
            + "local chat = core.decode(core.querytype(sp, '" + LogicServer.ChatTypeName + "'), bytes) chatFrom = chat.eid chatText = chat.text end end");

        Assert.True(w.Run(() => lua.Env!.GetGlobal("chatText") != null, 1500), "no chat push reached the scripts: " + w.Tail());
        var chat = w.Scenario.Chat!;
        Assert.Equal(chat.Text, lua.Env!.GetGlobal("chatText"));
        Assert.Equal(chat.From, Convert.ToInt64(lua.Env.GetGlobal("chatFrom"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ARestartOfTheLogicServerInTheSessionReconnectsIntoTheLevelWithTheSessionAgain()
    {
        using var w = new SessionWorld(ForTheFight, central: true);
        w.EnterTheGame();
        var monster = w.Hub.GetObjectById<BaseEntity>(w.Scenario.Monster.Id);
        var reconnected = new List<bool>();
        var bus = EventDispatcher.Instance;
        // What the sample scripts answer to a network error in the game: a reconnect.
        bus.Register(KvEventType.OnNetError, (OneDelegate<long>)(_ => AppMgr.Instance.Reconnect()));
        bus.Register(KvEventType.OnReconnectIsSuccess, (TwoDelegate<long, bool>)((_, ok) => reconnected.Add(ok)));
        var entered = w.Logic.Count("enterComplete");

        var restart = Task.Run(() => w.Logic.Restart(TimeSpan.Zero));
        Assert.True(w.Run(() => restart.IsCompleted && reconnected.Count > 0 && AppMgr.Instance.isLoadComplete && w.Logic.Count("enterComplete") > entered
            && w.SessionIds().All(w.Hub.IsEntityExist), 4000), "not back in the level with the session: " + w.Tail());
        Assert.Equal([true], reconnected);
        Assert.True(PlayableState.IsPlayable());

        var lines = w.Logic.Log.Lines.ToList();
        var back = lines.FindIndex(l => l.Contains("restart: listening again", StringComparison.Ordinal));
        int After(string part) => lines.FindIndex(back, l => l.Contains(part, StringComparison.Ordinal));
        Assert.True(back >= 0 && After("] request loginPlayer ") > back && After("] request tryScene ") > After("] request loginPlayer ")
            && After("scenario: ") > After("] request enterComplete "), string.Join("\n", lines.Skip(back)));
        // Built anew from the restarted server's adds, not left over from the lost link.
        Assert.NotSame(monster, w.Hub.GetObjectById<BaseEntity>(w.Scenario.Monster.Id));
    }
}
