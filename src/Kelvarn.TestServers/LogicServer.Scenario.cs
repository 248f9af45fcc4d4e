using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The session of <see cref="Scenario"/>: on entering its home level the hero finds the scenario's monsters, NPCs
/// and players (some walking their rounds) and its monster in front of the entry point. The server keeps that
/// monster's hit points from the hero's skill hits, lets it strike back now and then once hit, and at 0 sends its death,
/// takes the corpse away later and drops its loot where it fell, which the hero picks up by walking onto it.
/// On the scenario's clock another player says a line, and the server sends the hero to another level and back.
/// </summary>
public sealed partial class LogicServer
{
    /// <summary>The push type of another player's chat line, which the client hands to the scripts.</summary>
    public const int ChatPush = 6901;

    /// <summary>The message type of <see cref="ChatPush"/>, in the scripts' schema.</summary>
    public const string ChatTypeName = "PlayerChat";

    public const int ChangeScenePush = 105;

    /// <summary>The session to play after "enterComplete"; null (the default) for none.</summary>
    public SessionScenario? Scenario { get; set; }

    /// <summary>The scenario monster's hit points now (0 once dead).</summary>
    public int ScenarioMonsterHp
    {
        get
        {
            lock (mScenarioLock)
            {
                return mMonsterHp;
            }
        }
    }

    private readonly object mScenarioLock = new();
    private Timer? mScenarioTimer;
    private long mScenarioStart = -1;
    private float mScenarioLast;
    private long mScenarioHero;
    private int mEnteredScene;
    private bool mInHome;
    private Vector3 mScenarioSpawn;
    private List<Walker> mScenarioWalkers = new();
    private int mMonsterHp;
    private float mNextFightBack;
    private bool mMonsterHit;
    private bool mSentAway;
    private float mCorpseGoesAt = -1f;
    private Vector3? mLootAt;
    private float mLootLandsAt;

    // The scene "tryScene" placed the player in; the scenario plays its part only in its home level.
    private void NoteEnteredScene(int sceneId)
    {
        lock (mScenarioLock)
        {
            mEnteredScene = sceneId;
        }
    }

    private float ScenarioSeconds() => mScenarioStart < 0 ? 0f : (Environment.TickCount64 - mScenarioStart) / 1000f;

    // On every "enterComplete" the home level gets the scenario's entities again, the monster as it was left (a dead one
    // stays away) and its loot while it lies there; the clock and the monster's hit points start on the first.
    private void EnterScenario(long heroId)
    {
        var scenario = Scenario;
        if (scenario == null)
        {
            return;
        }
        var adds = new List<(int, SpObject)>();
        int hp;
        lock (mScenarioLock)
        {
            mScenarioHero = heroId;
            mInHome = mEnteredScene == 0 || mEnteredScene == scenario.HomeScene;
            if (mScenarioStart < 0)
            {
                mScenarioStart = Environment.TickCount64;
                mScenarioLast = 0f;
                mScenarioTimer = new Timer(_ => OnTimer("scenario", ScenarioTick), null, scenario.RoundIntervalMs, scenario.RoundIntervalMs);
                mMonsterHp = scenario.Monster.Hp;
                mMonsterHit = false;
                mLootAt = null;
            }
            if (!mInHome)
            {
                Log.Write("scenario: in scene " + mEnteredScene.ToString(CultureInfo.InvariantCulture) + ", nothing of the session here");
                return;
            }
            mScenarioSpawn = new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]);
            // A corpse the scene change or the lost link took away needs no removal.
            mCorpseGoesAt = -1f;
            mScenarioWalkers = new List<Walker>();
            lock (mCodecLock)
            {
                // The hero stands at the entry point until it reports a move.
                LastHeroPosition = mScenarioSpawn;
                foreach (var spawn in scenario.Spawns)
                {
                    var at = mScenarioSpawn + SessionScenario.At(spawn.Offset);
                    adds.Add((1, SpawnMessage(spawn, at)));
                    if (spawn.Round > 0f)
                    {
                        // Round the spawn point: the walk starts at the point where the entity was added.
                        mScenarioWalkers.Add(new Walker(spawn.Id, at - new Vector3(spawn.Round, 0f, 0f), spawn.Round, 1.5f));
                    }
                }
                var monster = scenario.Monster;
                var monsterAt = mScenarioSpawn + SessionScenario.At(monster.Offset);
                if (mMonsterHp > 0)
                {
                    var add = AddMessage(monster.Id, 2, monster.Config, monsterAt, MonsterExtra(monster.Config, mMonsterHp, monster.Hp));
                    add.Insert("name", monster.Name);
                    add.Insert("forwardz", -100);
                    adds.Add((1, add));
                }
                if (mLootAt is { } loot)
                {
                    adds.Add((1, LootMessage(scenario.Loot, loot)));
                    mLootLandsAt = ScenarioSeconds() + scenario.Loot.FlySeconds;
                }
            }
            hp = mMonsterHp;
        }
        PushAoi(adds);
        Log.Write("scenario: " + adds.Count.ToString(CultureInfo.InvariantCulture) + " entities, monster " + scenario.Monster.Id.ToString(CultureInfo.InvariantCulture)
            + " with " + hp.ToString(CultureInfo.InvariantCulture) + " hit points at " + Text(mScenarioSpawn + SessionScenario.At(scenario.Monster.Offset)));
    }

    // Holds the codec lock.
    private SpObject SpawnMessage(ScenarioSpawn spawn, Vector3 at)
    {
        SpObject add = spawn.Kind switch
        {
            "player" => AddMessage(spawn.Id, 1, spawn.Config, at),
            "npc" => AddMessage(spawn.Id, 8, spawn.Config, at),
            _ => AddMessage(spawn.Id, 2, spawn.Config, at, MonsterExtra(spawn.Config)),
        };
        if (spawn.Kind == "player")
        {
            add.Insert("extra", PlayerExtra(ScenarioOutfits[Math.Abs(spawn.Outfit) % ScenarioOutfits.Length], spawn.Ride ? 1 : 0));
        }
        if (spawn.Name is { Length: > 0 } name)
        {
            add.Insert("name", name);
        }
        return add;
    }

    private void ScenarioTick()
    {
        var scenario = Scenario;
        if (scenario == null)
        {
            return;
        }
        var aoi = new List<(int, SpObject)>();
        var pushes = new List<(int, SpObject)>();
        var lines = new List<string>();
        string? chatFrom = null;
        lock (mScenarioLock)
        {
            if (mScenarioTimer == null)
            {
                return;
            }
            var now = ScenarioSeconds();
            var last = mScenarioLast;
            mScenarioLast = now;
            bool Due(float at) => at > 0f && now >= at && last < at;
            lock (mCodecLock)
            {
                if (mInHome)
                {
                    var dt = scenario.RoundIntervalMs / 1000f;
                    foreach (var w in mScenarioWalkers)
                    {
                        var from = w.At(w.Angle);
                        w.Angle += w.Speed * dt / w.Radius;
                        aoi.Add((3, MoveMessage(w.Id, from, w.At(w.Angle), w.Speed)));
                    }
                    FightBack(scenario.Monster, now, aoi, pushes, lines);
                    ScenarioActs(scenario, now, last, aoi, lines);
                    if (mCorpseGoesAt >= 0f && now >= mCorpseGoesAt)
                    {
                        mCorpseGoesAt = -1f;
                        aoi.Add((2, Message(("eid", scenario.Monster.Id))));
                    }
                }
                BuffSteps(now, aoi, lines);
                if (scenario.Chat is { } chat && Due(chat.At))
                {
                    pushes.Add((ChatPush, Message(("eid", chat.From), ("text", chat.Text), ("channel", chat.Channel))));
                    chatFrom = chat.From.ToString(CultureInfo.InvariantCulture) + ": " + chat.Text;
                }
                if (scenario.SceneChange is { } change)
                {
                    if (Due(change.At) && mInHome)
                    {
                        mSentAway = true;
                        pushes.Add((ChangeScenePush, ChangeSceneMessage(change.To)));
                        Log.Write("scenario: the hero goes to scene " + change.To.ToString(CultureInfo.InvariantCulture));
                    }
                    else if (Due(change.BackAt) && !mInHome && mSentAway)
                    {
                        // Only a hero this server sent away is sent back; one that went elsewhere by itself stays.
                        mSentAway = false;
                        pushes.Add((ChangeScenePush, ChangeSceneMessage(scenario.HomeScene)));
                        Log.Write("scenario: the hero goes back to scene " + scenario.HomeScene.ToString(CultureInfo.InvariantCulture));
                    }
                }
            }
        }
        if (aoi.Count > 0)
        {
            PushAoi(aoi);
        }
        if (pushes.Count > 0)
        {
            PushTyped("pushEvent", pushes, t => t == ChatPush ? ChatTypeName : PushTypeName(t));
        }
        if (chatFrom != null)
        {
            Log.Write("scenario: chat from " + chatFrom);
        }
        foreach (var line in lines)
        {
            Log.Write(line);
        }
    }

    // Holds both locks. Once hit, the monster swings at the hero now and then while both live and the hero is near;
    // a hero that leaves it alone is left alone, however long the run.
    private void FightBack(ScenarioMonster monster, float now, List<(int, SpObject)> aoi, List<(int, SpObject)> pushes, List<string> lines)
    {
        var at = mScenarioSpawn + SessionScenario.At(monster.Offset);
        var near = LastHeroPosition - at;
        near.y = 0f;
        if (monster.FightBackEvery <= 0f || !mMonsterHit || mMonsterHp <= 0 || now < mNextFightBack || mScenarioHero == 0
            || near.Magnitude > monster.FightBackReach)
        {
            return;
        }
        mNextFightBack = now + monster.FightBackEvery;
        var forward = near.SqrMagnitude > 1e-6f ? near.Normalized : new Vector3(0f, 0f, -1f);
        var tars = SpCache.Instance().GetCacheSpObj(1);
        tars.Append(mScenarioHero);
        aoi.Add((10, Message(("eid", monster.Id), ("exprId", monster.FightBackSkill), ("posx", H(at.x)), ("posy", H(at.y)), ("posz", H(at.z)),
            ("forwardx", H(forward.x)), ("forwardy", H(forward.y)), ("forwardz", H(forward.z)), ("tars", tars), ("step", 1))));
        var list = SpCache.Instance().GetCacheSpObj(1);
        list.Append(Message(("eid", mScenarioHero), ("damage", (long)monster.FightBackDamage)));
        pushes.Add((EntityDamagePush, Message(("eid", monster.Id), ("exprId", monster.FightBackSkill), ("step", 1), ("bullet", 0),
            ("modelId", monster.FightBackModel), ("list", list))));
        lines.Add("scenario: monster " + monster.Id.ToString(CultureInfo.InvariantCulture) + " strikes the hero for " + monster.FightBackDamage.ToString(CultureInfo.InvariantCulture));
        if (monster.StrikeBuff is { } stun)
        {
            StartScenarioBuff(stun, monster.Id, now, aoi, lines);
        }
    }

    // Holds the codec lock.
    private SpObject ChangeSceneMessage(int sceneId) => Message(("type", 0), ("sceneId", sceneId), ("dungeonId", 0L),
        ("pos", VecObject(new Vector3(EntryPosition[0], EntryPosition[1], EntryPosition[2]))));

    // After the damage push of a hero's skill: the scenario monster loses its hit points, and dies at 0.
    private void ScenarioHits(IReadOnlyList<long> targets, int damage)
    {
        var scenario = Scenario;
        if (scenario == null || !targets.Contains(scenario.Monster.Id))
        {
            return;
        }
        var monster = scenario.Monster;
        var batch = new List<(int, SpObject)>();
        string line;
        bool died;
        lock (mScenarioLock)
        {
            if (mMonsterHp <= 0 || !mInHome)
            {
                return;
            }
            if (!mMonsterHit)
            {
                // Its first swing comes a moment after the first hit.
                mMonsterHit = true;
                mNextFightBack = ScenarioSeconds() + 1f;
            }
            mMonsterHp = Math.Max(0, mMonsterHp - damage);
            died = mMonsterHp == 0;
            line = "scenario: monster " + monster.Id.ToString(CultureInfo.InvariantCulture) + " hit, " + mMonsterHp.ToString(CultureInfo.InvariantCulture)
                + "/" + monster.Hp.ToString(CultureInfo.InvariantCulture) + " hit points";
            lock (mCodecLock)
            {
                batch.Add((EntityHpAoi, Message(("eid", monster.Id), ("base_hpMax", (long)monster.Hp), ("base_hp", (long)mMonsterHp))));
                if (died)
                {
                    var at = mScenarioSpawn + SessionScenario.At(monster.Offset);
                    batch.Add((6, Message(("eid", monster.Id), ("isSoul", 0))));
                    batch.Add((1, LootMessage(scenario.Loot, at)));
                    mCorpseGoesAt = ScenarioSeconds() + monster.CorpseSeconds;
                    mLootAt = at;
                    mLootLandsAt = ScenarioSeconds() + scenario.Loot.FlySeconds;
                }
            }
        }
        PushAoi(batch);
        Log.Write(line);
        if (died)
        {
            Log.Write("scenario: monster " + monster.Id.ToString(CultureInfo.InvariantCulture) + " dies");
            Log.Write("scenario: loot " + scenario.Loot.Id.ToString(CultureInfo.InvariantCulture) + " drops at " + Text(mLootAt ?? Vector3.Zero));
        }
    }

    // Holds the codec lock. The good falls out of the corpse's chest and comes to rest at its feet.
    private SpObject LootMessage(ScenarioLoot loot, Vector3 at)
    {
        var from = at + new Vector3(0f, 1.5f, 0f);
        var extra = Extra("LootExtraInfo", ("ownerId", mScenarioHero), ("origPos", Message(("x", H(from.x)), ("y", H(from.y)), ("z", H(from.z)))),
            ("createTime", ServerTimeMs()), ("itemId", (long)loot.Goods));
        return Message(("eid", loot.Id), ("sceneId", Scenario?.HomeScene ?? 0), ("etype", 5), ("objId", (long)loot.Goods), ("name", "Loot"),
            ("prof", 0), ("level", 1), ("posx", H(at.x)), ("posy", H(at.y)), ("posz", H(at.z)),
            ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", extra), ("groupId", 1));
    }

    // On each of the hero's moves: a landed loot within reach of the hero is picked up and leaves the scene.
    private void ScenarioHeroMoved(Vector3 at)
    {
        var scenario = Scenario;
        if (scenario == null)
        {
            return;
        }
        var batch = new List<(int, SpObject)>();
        var lines = new List<string>();
        lock (mScenarioLock)
        {
            if (mLootAt is not { } loot || !mInHome || ScenarioSeconds() < mLootLandsAt)
            {
                return;
            }
            var d = at - loot;
            d.y = 0f;
            if (d.Magnitude > scenario.Loot.PickUpRadius)
            {
                return;
            }
            mLootAt = null;
            lock (mCodecLock)
            {
                batch.Add((2, Message(("eid", scenario.Loot.Id))));
                if (scenario.Loot.PickUpBuff is { } buff)
                {
                    StartScenarioBuff(buff, 0L, ScenarioSeconds(), batch, lines);
                }
            }
        }
        PushAoi(batch);
        Log.Write("scenario: loot " + scenario.Loot.Id.ToString(CultureInfo.InvariantCulture) + " picked up by " + mScenarioHero.ToString(CultureInfo.InvariantCulture));
        foreach (var line in lines)
        {
            Log.Write(line);
        }
    }

    private void StopScenario()
    {
        lock (mScenarioLock)
        {
            mScenarioTimer?.Dispose();
            mScenarioTimer = null;
            mScenarioStart = -1;
            mBuffSteps.Clear();
        }
    }
}
