/*
 * Checks how monsters are built, shown, moved, hit and killed on the client. Spawn adds a monster
 * with hit points and speed, Shown also waits until its real model has replaced the placeholder,
 * and Hit feeds damage straight into the target's behitBox without a skill or bullet. The tests
 * then step the EntityWorld and read the entity's state or its data handlers. Random rolls come
 * from RandomHelper.globalRandom and tunables from ParamConfigHelper.mTestConfig, both static, so
 * Dispose puts them back.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps the static values swapped
/// here from reaching the others in it.
/// </summary>
[Collection("Engine")]
public sealed class MonsterEntityTests : IDisposable
{
    // Sample rows: an ogre of camp 7 whose corpses always fly ("dieFlyRate" 1.5), and an enduring imp that never
    // turns and takes 1 damage a hit.
    private const int Brute = 5503;
    private const int StoneImp = 5504;

    // An ogre whose corpses fly three times in ten ("dieFlyRate" 0.3).
    private const int Skulker = 5505;

    private readonly EntityWorld w = new();

    /// <summary>
    /// Field initialisers run before the test body, so this holds the generator from before any
    /// test replaces it.
    /// </summary>
    private readonly Random mRandom = RandomHelper.globalRandom;

    public void Dispose()
    {
        RandomHelper.globalRandom = mRandom;
        ParamConfigHelper.mTestConfig = null;
        w.Dispose();
    }

    // The server adds monsters with their hit points and speed.
    private long Spawn(long id, Vector3 at, int config, float speed = 2f)
    {
        w.Monster(id, at, config);
        var props = w.Hub.GetEntityData(id)!.coreProp;
        props.SetProp(PropDefine.base_hpMax, 300d);
        props.SetProp(PropDefine.base_hp, 300d);
        props.SetProp(PropDefine.base_speed, speed);
        return id;
    }

    /// <summary>
    /// Waiting on the model's name matters because an active monster may still be standing as the
    /// placeholder object.
    /// </summary>
    private MonsterEntity Shown(long id, Vector3 at, int config, float speed = 2f)
    {
        Spawn(id, at, config, speed);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true && w.Entity(id)!.model?.gameobject?.Name != KvModel.DEFAULT_OBJ_NAME),
            "monster " + id + " never showed its model");
        return Assert.IsType<MonsterEntity>(w.Entity(id));
    }

    /// <summary>
    /// Without a motion no hit box is passed at all; with one, the box carries only targetMotion.
    /// The hitter is reported as a player in both cases.
    /// </summary>
    private static void Hit(BaseEntity target, long hitter, long hurt, string? motion = null, bool showEffect = false)
    {
        var box = motion == null ? null : new HitBoxStruct { targetMotion = motion };
        target.entityData!.coreData.behitBox.Damage(hitter, hurt, false, false, false, 0, false, box, EntityType.Player, false, showEffect);
    }

    [Theory]
    [InlineData(EntityWorld.Ogre, Camp.Monster)]
    [InlineData(5501, Camp.Monster)]
    [InlineData(5502, Camp.Monster)]
    [InlineData(Brute, (Camp)7)]
    public void TheCampComesFromTheRowAndMinusOneOrZeroMeanTheMonsterCamp(int config, Camp camp)
    {
        w.Monster(70, Vector3.Zero, config);
        Assert.True(w.Run(() => w.Entity(70) != null), "the monster was never built");
        Assert.Equal(camp, w.Entity(70)!.entityData!.camp);
    }

    [Fact]
    public void APlaceholderStandsUntilTheModelArrives()
    {
        // Holding the file keeps the load pending, so the placeholder can be observed for as long
        // as the test needs.
        w.W.Loader.Hold("Model/monster/ogre.glb");
        Spawn(71, new Vector3(1f, 0f, 2f), Brute);
        Assert.True(w.Run(() => w.Entity(71)?.model?.gameobject != null), "no object stood for the monster");
        var entity = w.Entity(71)!;
        Assert.Equal(KvModel.DEFAULT_OBJ_NAME, entity.model!.gameobject!.Name);

        w.W.Loader.Release("Model/monster/ogre.glb");
        Assert.True(w.Run(() => entity.model!.gameobject?.Name != KvModel.DEFAULT_OBJ_NAME, 50), "the model never replaced the placeholder");
        // The swap must keep the spawn position, or the monster would jump when its model arrives.
        Assert.Equal(new Vector3(1f, 0f, 2f), entity.position);
    }

    /// <summary>
    /// A colour that cannot be parsed falls back to white, and alpha is 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData("#00FF00FF", 0f, 1f, 0f)]
    [InlineData("not a colour", 1f, 1f, 1f)]
    public void AHitFlashesInTheMonstersOwnColour(string tunable, float r, float g, float b)
    {
        // The tunable is set before the monster is built and hit, so whichever of the two reads it
        // finds the test's value.
        ParamConfigHelper.mTestConfig = new KeyValueConfig(System.Text.Encoding.UTF8.GetBytes("{\"behitColorMonster\": \"" + tunable + "\"}"));
        var hero = w.Hero(61, new Vector3(0f, 0f, -3f));
        var monster = Shown(72, Vector3.Zero, EntityWorld.Ogre);
        var flashes = new List<Color>();
        var bus = (KvListener)monster.GetComponent(KvComponent.COM_LISTENER)!;
        // The event's arguments are positional: the effect kind comes first and the colour third.
        // Other kinds of special effect are ignored, so the list holds hit flashes alone.
        bus.AddEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, (ParamsDelegate)(args =>
        {
            if (args.Length > 2 && args[0] is int kind && kind == (int)SpecialEffect.BehitColor && args[2] is Color c)
            {
                flashes.Add(c);
            }
        }));

        // The hit waits until the monster is in view, and it asks for its effect through
        // showEffect.
        Assert.True(w.Run(() => monster.inView, 20), "the monster never came into view");
        Hit(monster, hero.coreData.id, 10, "rigidity", showEffect: true);

        Assert.Equal([new Color(r, g, b, 1f)], flashes);
    }

    [Fact]
    public void AFastMonsterRunsWithItsQuickRunMotionAndASlowOneWithItsRun()
    {
        w.Hero(61, new Vector3(0f, 0f, -3f));
        var imp = Shown(73, Vector3.Zero, EntityWorld.Imp, speed: 4.5f);
        var ogre = Shown(74, new Vector3(3f, 0f, 0f), EntityWorld.Ogre, speed: 2f);
        // Guards the sample data: if the threshold left the range above 2 and up to 4.5, both
        // monsters would use the same motion and the test would lose its meaning.
        Assert.True(MonsterEntity.QUICK_SPEED_CHECK > 2f && MonsterEntity.QUICK_SPEED_CHECK <= 4.5f, "the sample quick-run speed lies between the two");

        Assert.True(w.Run(() => imp.inView && ogre.inView, 20), "the monsters never came into view");
        imp.MoveToPoint(new Vector3(0f, 0f, 6f), true, false);
        ogre.MoveToPoint(new Vector3(3f, 0f, 6f), true, false);
        Assert.True(w.Run(() => imp.IsStateOn(State.RUN) && ogre.IsStateOn(State.RUN), 20), "the monsters never ran");
        w.Step(2);

        var run = EntityUtil.GetMotion(State.RUN)!;
        // RUN has two motions: index 1 is the quick run and index 0 the ordinary one.
        Assert.Equal(run[1], ((IAnimation)imp.GetComponent(KvComponent.COM_ANIMATION)!).motionName);
        Assert.Equal(run[0], ((IAnimation)ogre.GetComponent(KvComponent.COM_ANIMATION)!).motionName);
    }

    [Fact]
    public void AKillingHitKnocksTheCorpseAwayFromTheHitterAndItFadesOut()
    {
        var hero = w.Hero(61, new Vector3(0f, 0f, -5f));
        var monster = Shown(75, Vector3.Zero, Brute);
        var data = monster.monsterData!;

        // 50 of 300 hit points leaves the monster alive, so the death throw is not decided yet.
        Hit(monster, hero.coreData.id, 50);
        Assert.False(data.isDeathFlyCheck, "a hit that does not kill decides nothing");

        data.coreData.behitBox.Damage(hero.coreData.id, 100_000, false, false, false, 0, false, null, EntityType.Player, false, false);
        Assert.Equal((true, false), (data.isDeathFlyCheck, data.isNeedDeathFly));
        // The hitter stands at z = -5 and the monster at the origin, so the direction away is +z
        // and the corpse's point lies 3 units along it.
        Assert.Equal(new Vector3(0f, 0f, 3f), data.flyHandler.pos);
        Assert.Equal(0.3f, data.flyHandler.duration);

        // The server's death follows its damage.
        data.isDead = true;
        Assert.True(w.Run(() => monster.IsStateOn(State.FLY) || monster.IsStateOn(State.DIE), 10), "the killing hit did not throw the corpse");
        Assert.True(w.Run(() => (monster.position - new Vector3(0f, 0f, 3f)).Magnitude < 0.05f, 40), "the corpse did not fly to its point, at " + monster.position);
        Assert.True(w.Run(() => data.fadeHandler.faded, 200), "the corpse never faded out (state " + monster.GetCurState() + ")");

        // A second killing hit does not knock it again.
        var before = data.flyHandler.pos;
        data.coreData.behitBox.Damage(hero.coreData.id, 10, false, false, false, 0, false, null, EntityType.Player, false, false);
        Assert.Equal(before, data.flyHandler.pos);
    }

    [Fact]
    public void AnEnduringMonsterIgnoresAirHitsTakesItsFixedDamageAndKeepsItsFacing()
    {
        var hero = w.Hero(61, new Vector3(0f, 0f, -5f));
        var imp = Shown(76, Vector3.Zero, StoneImp);
        var data = imp.monsterData!;
        var hp = data.propertyData.GetDoubleProp(PropDefine.base_hp);

        Hit(imp, hero.coreData.id, 500, "float");
        // Marking the fly node dirty announces a change even though the hit set none, so the
        // entity's own refusal to be thrown is tested too.
        data.flyHandler.DirtyData();
        w.Step(3);
        // 500 damage takes off exactly 1, the fixed amount from the row.
        Assert.Equal(hp - 1, data.propertyData.GetDoubleProp(PropDefine.base_hp));
        Assert.False(imp.IsStateOn(State.FLOAT) || imp.IsStateOn(State.FLY), "an enduring monster was thrown up");

        var facing = imp.forward;
        imp.FaceToDirection(new Vector3(1f, 0f, 0f), false, 500f);
        w.Step(2);
        Assert.Equal(facing, imp.forward);
    }

    /// <summary>Hands out the given draws in turn, so a rate's roll is known.</summary>
    private sealed class Draws(params double[] values) : Random
    {
        private readonly Queue<double> mValues = new(values);

        public int Left => mValues.Count;

        public override double NextDouble() => mValues.Dequeue();
    }

    /// <summary>
    /// With rate 0.3, the draws 0.31, 0.9 and 0.29 miss, miss and hit, so the third killing hit
    /// throws the corpse. A draw of exactly 0.3 counts as a hit.
    /// </summary>
    [Theory]
    // A draw above the rate misses: the corpse stays, and a later hit rolls again.
    [InlineData(new[] { 0.5, 0.2 }, 2)]
    [InlineData(new[] { 0.31, 0.9, 0.29 }, 3)]
    // A draw at or below the rate knocks it back at once; no later hit rolls.
    [InlineData(new[] { 0.3 }, 1)]
    [InlineData(new[] { 0.0 }, 1)]
    public void ARateBelowOneKnocksBackOnlyWhenItsRollComesUnderTheRate(double[] draws, int knockedOnHit)
    {
        var hero = w.Hero(61, new Vector3(0f, 0f, -5f));
        var monster = Shown(77, Vector3.Zero, Skulker);
        var data = monster.monsterData!;
        var random = new Draws(draws);
        // The scripted draws go in after the monster is shown, so nothing rolled while building it
        // can use them up.
        RandomHelper.globalRandom = random;

        Hit(monster, hero.coreData.id, 50);
        // A hit that does not kill must not roll, so the queue is still full.
        Assert.Equal(draws.Length, random.Left);
        // The loop makes one hit more than there are draws. That last hit would throw on the empty
        // queue if a decided corpse were rolled for again.
        for (var hit = 1; hit <= draws.Length + 1; hit++)
        {
            Hit(monster, hero.coreData.id, 100_000);
            var knocked = hit >= knockedOnHit;
            Assert.Equal(knocked, data.isDeathFlyCheck);
            if (knocked)
            {
                // Away from the hitter, who stands behind it.
                Assert.Equal(new Vector3(0f, 0f, 3f), data.flyHandler.pos);
            }
        }
        Assert.Equal(0, random.Left);
    }

    [Fact]
    public void ARateOfThreeInTenKnocksBackAboutThreeCorpsesInTen()
    {
        var hero = w.Hero(61, new Vector3(0f, 0f, -5f));
        // The fixed seed makes the run repeatable. At 0.3 about 9 of 30 are expected, and the
        // range of 4 to 15 leaves room for chance while ruling out none or all.
        RandomHelper.globalRandom = new Random(54);
        var knocked = 0;
        for (var i = 0; i < 30; i++)
        {
            // The monsters stand in rows of eight, two units apart: number 9 is at x = 2, z = 2.
            var monster = Shown(200 + i, new Vector3(i % 8 * 2f, 0f, i / 8 * 2f), Skulker);
            Hit(monster, hero.coreData.id, 100_000);
            knocked += monster.monsterData!.isDeathFlyCheck ? 1 : 0;
        }
        Assert.InRange(knocked, 4, 15);
    }
}
