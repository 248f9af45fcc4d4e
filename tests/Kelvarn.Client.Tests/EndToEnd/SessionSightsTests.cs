/*
 * Plays the sample session in one process with the local servers, using simulated keys, and checks
 * the client's data against the server's log. Each test builds its own SessionWorld, adjusts the
 * scenario and enters the game before touching the hero. SessionWorld.Run steps frames up to a
 * limit, which suits waits on the client; Within is for acts timed by the server's clock.
 * Simulated keys stay down until they are released, so each press needs its release.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// What a player sees of the sample session besides the fight, played headless against the local servers: the
/// server's buffs on the hero, the special skill key, the mount, and the other players' thrones, seats, relics and
/// jumps, checked through the servers' logs and the client's registries.
/// </summary>
[Collection("Engine")]
public sealed class SessionSightsTests
{
    /// <summary>
    /// A condition that is never true makes Run step exactly one frame. The key is thus down for
    /// one frame and up for the next, so both changes can be seen.
    /// </summary>
    private static void Tap(SessionWorld w, KeyCode key)
    {
        Input.SimulateKey(key, true);
        w.Run(() => false, 1);
        Input.SimulateKey(key, false);
        w.Run(() => false, 1);
    }

    private static HeroData HeroData(SessionWorld w) => w.Hub.GetHeroData()!;

    // Frames run faster than the server's clock here: waits on the server are bounded by its seconds.
    private static bool Within(SessionWorld w, float seconds, Func<bool> condition)
    {
        // The deadline is in milliseconds of real time: 2.5 s becomes 2500. The condition is
        // tested before the deadline, so one that already holds returns true without stepping a
        // frame.
        var until = Environment.TickCount64 + (long)(seconds * 1000f);
        while (!condition())
        {
            if (Environment.TickCount64 > until)
            {
                return false;
            }
            w.Run(() => false, 1);
        }
        return true;
    }

    private static bool Logged(SessionWorld w, string part) => w.Logic.Log.Contains(part);

    // An ogre that falls in two hits and strikes back at once, its loot landing at once; no scene change.
    private static SessionScenario QuickFight(SessionScenario s) => s with
    {
        SceneChange = null,
        Monster = s.Monster with { Hp = 150, FightBackEvery = 2.5f },
        Loot = s.Loot with { FlySeconds = 0f },
    };

    [Fact]
    public void TheOgresStrikeStunsTheHeroWhileItLastsAndTheLootsBuffShowsItsEffectUntilTheServerEndsIt()
    {
        using var w = new SessionWorld(QuickFight);
        w.EnterTheGame();
        var hero = w.Hero;
        var buffs = HeroData(w).buffData;
        var stun = w.Scenario.Monster.StrikeBuff!;
        var monsterId = w.Scenario.Monster.Id;
        var monster = w.Hub.GetObjectById<BaseEntity>(monsterId)!;

        Input.SimulateKey(KeyCode.W, true);
        Assert.True(w.Run(() => monster.position.z - hero.position.z <= 2f, 600), "the hero did not reach the ogre: " + w.Tail());
        Input.SimulateKey(KeyCode.W, false);
        // A tap may fail to land, so it is repeated up to 20 times. The loop ends at the first
        // loss of hit points because the ogre falls in two hits and must live to strike back.
        for (var round = 0; round < 20 && w.Logic.ScenarioMonsterHp == w.Scenario.Monster.Hp; round++)
        {
            Tap(w, KeyCode.Alpha1);
            w.Run(() => w.Logic.ScenarioMonsterHp < w.Scenario.Monster.Hp, 100);
        }
        // The frame limit is generous because frames run faster than the server's clock.
        Assert.True(w.Run(() => buffs.IsHaveBuff(stun.Buff, 0), 3000), "no stun from the ogre's strike: " + w.Tail());
        Assert.True(buffs.IsHaveEffect(BuffEffectType.Stun));
        Assert.Equal(monsterId, buffs.GetBuff(stun.Buff)!.creator);

        // Held while stunned, the key moves the hero nowhere.
        Assert.True(w.Run(() => HeroData(w).stateData.state == State.STUN, 50), "the hero is not in its stun state");
        var stunnedAt = hero.position;
        Input.SimulateKey(KeyCode.W, true);
        w.Run(() => !buffs.IsHaveEffect(BuffEffectType.Stun), 60);
        // The stun may end within the 60 frames, and the held key may then move the hero. Only a
        // stun that still lasts makes the distance worth checking.
        if (buffs.IsHaveEffect(BuffEffectType.Stun))
        {
            Assert.True(Vector3.Distance(stunnedAt, hero.position) < 0.05f, "the stunned hero moved from " + stunnedAt + " to " + hero.position);
        }
        Input.SimulateKey(KeyCode.W, false);
        Assert.True(w.Run(() => !buffs.IsHaveBuff(stun.Buff, 0), 3000), "the stun never ended: " + w.Tail());
        Assert.False(buffs.IsHaveEffect(BuffEffectType.Stun));
        // The client's buff is gone already; the log line shows that the server ended it too.
        Assert.True(w.Run(() => Logged(w, "scenario: buff " + stun.Buff + " ends"), 1500), "the server did not end the stun");

        for (var round = 0; round < 20 && w.Logic.ScenarioMonsterHp > 0; round++)
        {
            Tap(w, KeyCode.Alpha1);
            // Waits for the hero to leave its skill state, so that the next tap can start a new
            // strike.
            w.Run(() => w.Logic.ScenarioMonsterHp == 0 || HeroData(w).stateData.state != State.SKILL, 150);
        }
        Assert.True(w.Run(() => w.Hub.GetObjectById<BaseEntity>(w.Scenario.Loot.Id) is DropEntity, 1500), "no loot: " + w.Tail());
        var loot = w.Scenario.Loot.PickUpBuff!;
        // The loot is picked up by walking on, and the buff comes from the pick-up.
        Input.SimulateKey(KeyCode.W, true);
        Assert.True(w.Run(() => buffs.IsHaveBuff(loot.Buff, 0), 1500), "no buff from the loot: " + w.Tail());
        Input.SimulateKey(KeyCode.W, false);
        // Effects carry the buff's id as their tag, which is how the one shown is matched to the
        // buff.
        var effects = (KvEffect)hero.components.Single(c => c is KvEffect)!;
        Assert.True(w.Run(() => effects.effects.Any(e => e.GetTagID() == loot.Buff), 300), "the buff's effect does not show");

        Assert.True(w.Run(() => Logged(w, "scenario: buff " + loot.Buff + " updated"), 4000), "no update of the buff: " + w.Tail());
        // The elapsed time comes from the server's update, with half a second allowed: for an
        // update at 4 s, 3.5 s or more passes.
        Assert.True(w.Run(() => buffs.GetBuff(loot.Buff) is { } b && b.passTime >= loot.UpdateAt - 0.5f, 200), "the update's elapsed time was not taken");
        Assert.True(buffs.IsHaveBuff(loot.Buff, 0));
        Assert.True(w.Run(() => !buffs.IsHaveBuff(loot.Buff, 0), 6000), "the loot's buff never ended: " + w.Tail());
        // An effect marked as destroyed counts as gone even while it is still in the list.
        Assert.True(w.Run(() => !effects.effects.Any(e => e.GetTagID() == loot.Buff && !e.IsDestory()), 300), "the buff's effect stayed");
    }

    [Fact]
    public void TheFourthSkillKeyUsesTheSpecialSkillRowWhoseStickSteersTheHeroWhileTheSkillGoesOn()
    {
        using var w = new SessionWorld(s => s with { SceneChange = null });
        w.EnterTheGame();
        var hero = w.Hero;
        var data = HeroData(w);
        // Index 3 is the fourth key, the one Alpha4 presses below.
        var skill = ParamConfigHelper.GetInts("heroSkillKeys")![3];
        // Checks the sample table first, so a changed row fails here and not as a hero that does
        // not move.
        Assert.Equal("ControlByStick", ConfigHelper.GetFlxConfig("expression_skill", skill)["specialSkillClass"].AsString);
        var from = hero.position;

        Tap(w, KeyCode.Alpha4);
        Assert.True(w.Run(() => data.specialSkillData != null, 100), "no special skill: " + w.Tail());
        Assert.IsType<ControlByStickData>(data.specialSkillData);
        // The stick points right, across the facing (away from the camera).
        Input.SimulateKey(KeyCode.D, true);
        try
        {
            // Also stops when the skill ends early, so that the type check below reports it at
            // once.
            Assert.True(w.Run(() => hero.position.x - from.x > 0.5f || data.specialSkillData == null, 600), "the hero did not move: " + w.Tail());
            // Steered by the skill, not broken off by the stick.
            Assert.IsType<ControlByStickData>(data.specialSkillData);
            Assert.Equal(State.SKILL, data.stateData.state);
        }
        finally
        {
            // The simulated key is shared input; left down after a failed assertion, it would
            // steer the hero of a later test.
            Input.SimulateKey(KeyCode.D, false);
        }
        Assert.True(w.Run(() => data.specialSkillData == null, 600), "the special skill never ended");
        // The steered moves went to the server as the hero's moves.
        Assert.Contains(w.Logic.Log.Lines, l => l.Contains("] move ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMountKeyMountsAndDismountsTheHeroAndASkillDismountsIt()
    {
        using var w = new SessionWorld(s => s with { SceneChange = null });
        w.EnterTheGame();
        var data = HeroData(w);
        Assert.True(data.outlook.rideModelId > 0, "the hero's outfits have no mount");
        Assert.False(data.isRide);

        Tap(w, HeroKeyControl.MOUNT_KEY);
        Assert.True(w.Run(() => data.isRide, 20), "the key did not mount the hero");
        Tap(w, HeroKeyControl.MOUNT_KEY);
        Assert.True(w.Run(() => !data.isRide, 20), "the key did not dismount the hero");

        // Mounted once more, so that the dismount below can only come from the skill.
        Tap(w, HeroKeyControl.MOUNT_KEY);
        Assert.True(w.Run(() => data.isRide, 20));
        Tap(w, KeyCode.Alpha1);
        Assert.True(w.Run(() => !data.isRide, 20), "a skill left the hero mounted");
    }

    [Fact]
    public void ThePlayersOfTheSessionShareSeatsSitOnAThroneLightARelicAndJumpAPath()
    {
        // The players come into view a moment after their adds: the acts wait for that, as in the file.
        using var w = new SessionWorld(s => s with { SceneChange = null });
        w.EnterTheGame();
        // The camera the scripts put behind the hero: players in its view are let in, and only shown ones light a relic.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // Ten up and 10.7 back from the hero, looking at a point one above its feet, so the
        // players around it are in view.
        camera.Transform.Position = w.Hero.position + new Vector3(0f, 10f, -10.7f);
        camera.Transform.LookAt(w.Hero.position + new Vector3(0f, 1f, 0f));
        // The camera has to be known to the app shell before the acts are awaited, because players
        // out of view are not let in.
        GlobalContext.appMgr!.UpdateMainCamera(true);
        // Finds the player by the name of its act. Single throws unless exactly one act has that
        // name.
        PlayerEntity Player(string what) => w.Hub.GetObjectById<PlayerEntity>(w.Scenario.Acts.Single(a => a.What == what).Id)!;
        PlayerData Data(string what) => (PlayerData)w.Hub.GetEntityData(w.Scenario.Acts.Single(a => a.What == what).Id)!;

        // The acts follow the server's clock, so the limit is the last act's time plus 3 s and not
        // a number of frames.
        Assert.True(Within(w, w.Scenario.Acts.Max(a => a.At) + 3f, () => w.Scenario.Acts.All(a => Logged(w, "scenario: " + a.What + " of " + a.Id))),
            "not every act was sent: " + w.Tail());
        Assert.True(w.Run(() => Data("throne").isThrone, 600), "nobody sits on the throne: " + w.Tail());
        Assert.True(w.Run(() => Player("relic").relic != null, 600), "no relic shows: " + w.Tail());
        var driver = Data("shared seats");
        Assert.True(w.Run(() => driver.isRide, 600), "the driver does not ride");
        // The driver's own data names it as the driver, which is how a shared mount tells driver
        // from passengers.
        Assert.Equal(driver.id, driver.coreProp.GetLongProp(PropDefine.driverId));
        Assert.Equal("[\"1\", \"1\", \"2\"]", driver.coreProp.GetStringProp(PropDefine.passengerProfs));

        var jumper = Player("jump");
        var path = ConfigHelper.GetFlxConfigVector("jump_path", LogicServer.SampleJumpPath);
        // The part number is 0 before the jump and equals the path's length after the last part,
        // so a value above 0 means the jump has begun.
        Assert.True(w.Run(() => jumper.jumpPart > 0, 600), "the jump did not start");
        // A jump id of 0 marks the landing.
        Assert.True(w.Run(() => Data("jump").coreProp.GetIntProp(PropDefine.jumpId, true) == 0, 1500), "the jump never landed");
        Assert.Equal(path.Length, jumper.jumpPart);
        // It stands where the path's last part lands, though that part falls from no height.
        var last = path[path.Length - 1].AsMap["downPos"].AsVector;
        var landing = new Vector3(last[0].AsFloat, last[1].AsFloat, last[2].AsFloat);
        // The landing point is the downPos of the last part, and the player may stand up to half a
        // unit away from it.
        Assert.True(Vector3.Distance(landing, jumper.position) < 0.5f, "landed at " + jumper.position + ", not at " + landing);
    }
}
