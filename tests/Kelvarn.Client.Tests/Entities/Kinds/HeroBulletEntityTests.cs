/*
 * Checks that a bullet fired by the hero reports its finds instead of applying damage. Fire
 * creates the bolt with the hero's mode and waits until it shows; the tests then read the log
 * through Reports, the step record in the bullet's skill data and the target's hit box. The
 * constructor switches on a global debug flag and gives the hero hit points, since a dead owner
 * reports nothing. Dispose puts the flag back because it is static and shared with other tests.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities.Kinds;

/// <summary>The hero's bolt 5600 in a networked scene: it reports what its check boxes find and hits nothing itself.</summary>
[Collection("Engine")]
public sealed class HeroBulletEntityTests : IDisposable
{
    private const int Bolt = 5600;

    private readonly EntityWorld w = new();
    private readonly HeroData mHero;
    /// <summary>
    /// Read in the field initialiser, which runs before the constructor body overwrites the flag,
    /// so Dispose restores the value from before the test.
    /// </summary>
    private readonly bool mDebugFight = GlobalConstant.IS_DEBUG_FIGHT;

    public HeroBulletEntityTests()
    {
        TargetFighter.AddBulletModels(w.W.Loader);
        TargetFighter.Use(w);
        mHero = w.Hero(1, new Vector3(0f, 0f, -8f));
        GlobalConstant.IS_DEBUG_FIGHT = true;
        w.Step(2);
        // The server's hero enters with its hit points.
        mHero.coreProp.SetProp(PropDefine.base_hpMax, 100d);
        mHero.coreProp.SetProp(PropDefine.base_hp, 100d);
        mHero.isDead = false;
    }

    public void Dispose()
    {
        GlobalConstant.IS_DEBUG_FIGHT = mDebugFight;
        w.Dispose();
    }

    private int Reports() => w.W.Log.Lines.Count(l => l.Text.Contains(" [ bullet ] send skill " + Bolt, StringComparison.Ordinal));

    /// <summary>The hero's bolt as its skill key frame queues it: in the hero's (networked) mode.</summary>
    private HeroBulletEntity Fire(Vector3 at)
    {
        var core = new BulletCoreData
        {
            etype = EntityType.HeroBullet,
            configID = Bolt,
            belongID = mHero.id,
            skillID = 5600,
            skillLvl = 1,
            skillData = new AoiSkillData(),
            position = at,
            rotation = Quaternion.Identity,
        };
        var id = w.Hub.CreateEntity(core);
        // The mode goes onto the core after the entity is queued but before Run steps a frame, so
        // it is in place while the bolt is being built.
        core.mode = mHero.GetMode();
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true, 20), "the bolt never showed");
        return Assert.IsType<HeroBulletEntity>(w.Entity(id));
    }

    [Fact]
    public void ABoltReportsOnlyTheStepsThatFoundTargetsAndHitsNothingItself()
    {
        // The monster is 1 unit ahead of the bolt, well inside the 6 units of the first box, so a
        // find is certain as the bolt leaves.
        var monster = TargetFighter.Spawn(w, new Vector3(0f, 0f, 2f));
        var hits = 0;
        w.Hub.GetEntityData(monster)!.coreData.behitBox.Bind(_ => hits++);
        var bolt = Fire(new Vector3(0f, 0f, 1f));
        var record = ((BulletData)bolt.entityData!).aoiSkillData;

        // The first box (as it leaves) finds the monster; the later ones follow the bolt past it.
        Assert.Equal(1, Reports());
        Assert.Equal((1, Bolt), (record.step, record.bullet));
        Assert.Equal(Bolt, EntityUtil.GetBullet(record.seed));
        Assert.True(w.Run(() => bolt.isRemoved, 40), "the bolt outlived its time");
        // Counted again after the whole flight: later boxes that found nobody must not have added
        // a report, and the hit counter must still be zero.
        Assert.Equal(1, Reports());
        Assert.Equal(0, hits);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnOwnerThatDiedOrBecameASoulReportsNothing(bool dead, bool soul)
    {
        TargetFighter.Spawn(w, new Vector3(0f, 0f, 2f));
        // The owner's state is set before firing because the first box is checked as the bolt
        // leaves. Each case sets one condition alone, so either is enough to silence the report.
        mHero.isDead = dead;
        if (soul)
        {
            mHero.coreProp.SetProp(PropDefine.isSoul, 1);
        }
        var bolt = Fire(new Vector3(0f, 0f, 1f));
        w.Step(4);

        Assert.Equal(0, Reports());
        Assert.Equal(0, ((BulletData)bolt.entityData!).aoiSkillData.step);
    }

    [Fact]
    public void ItsFollowUpBulletsAreTheHerosAgain()
    {
        var bolt = Fire(new Vector3(5f, 0f, 0f));
        var made = new List<BulletCoreData>();
        // Subscribed after Fire, so the bolt itself is not in the list and a single entry means
        // one follow-up bullet.
        w.Hub.AddEvent(MgrEvent.OnDataBind, (OneDelegate<long>)(id =>
        {
            if (w.Hub.GetEntityData(id)?.coreData is BulletCoreData core)
            {
                made.Add(core);
            }
        }));

        // Row 0 must create nothing, which Assert.Single confirms below. The second call must
        // create one bullet at the bolt's position, since an applied offset of (9, 9, 9) would put
        // it about 15.6 units away.
        bolt.AddBullet(0, BulletPosType.Absolute, Vector3.Zero, Vector3.Zero);
        bolt.AddBullet(5601, BulletPosType.Relative, new Vector3(9f, 9f, 9f), Vector3.One);
        // Taken before stepping, because the bolt moves 0.6 units a frame and would be 1.8 further
        // on after three, outside the allowed distance of 1.
        var at = bolt.position;
        w.Step(3);

        var core = Assert.Single(made);
        Assert.Equal((EntityType.HeroBullet, 5601L, mHero.id), (core.etype, core.configID, core.belongID));
        Assert.True(Vector3.Distance(at, core.position) < 1f, "made at " + core.position);
        Assert.Equal(mHero.GetMode(), core.mode);
    }
}
