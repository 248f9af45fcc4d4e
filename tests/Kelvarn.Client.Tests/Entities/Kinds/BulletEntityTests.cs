/*
 * Runs bullets in a simulated scene and checks what they hit, what they spawn and when they go.
 * The constructor loads the bullet models, adds a hero and subscribes to data binding, so that
 * mBullets gathers the row of each bullet in the order the scene makes them. A test creates a
 * bullet through the hub, steps frames with Until until an expected state shows, then compares
 * positions, hits or that list. The subscription has to be in place before a test creates its
 * first bullet, or the bullet would be missing from the sequence.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Kinds;

/// <summary>
/// The sample bolt 5600 flies straight ahead at 12 units a second for 1.2 s; its first check box reaches 6 units
/// ahead as it leaves (a hit there spawns the spark 5602), its later ones follow it; its end spawns the burst 5601,
/// which hits around itself at once and goes on a hit, leaving a spark.
/// </summary>
[Collection("Engine")]
public sealed class BulletEntityTests : IDisposable
{
    private const int Bolt = 5600;
    private const int Burst = 5601;
    private const int Spark = 5602;
    private const int Aura = 5603;

    private readonly EntityWorld w = new();
    private readonly HeroData mHero;
    /// <summary>
    /// Rows are kept beside the ids because a bullet's data is gone once the bullet is removed,
    /// while the tests still compare the whole sequence afterwards.
    /// </summary>
    private readonly List<(long Id, int Row)> mBullets = new();

    public BulletEntityTests()
    {
        TargetFighter.AddBulletModels(w.W.Loader);
        TargetFighter.Use(w);
        mHero = w.Hero(1, new Vector3(0f, 0f, -8f));
        // The event passes an id for any kind of entity, so the type check on its data leaves the
        // hero and the monsters out of the list.
        w.Hub.AddEvent(Kelvarn.Game.MgrEvent.OnDataBind, (Kelvarn.OneDelegate<long>)(id =>
        {
            if (w.Hub.GetEntityData(id) is BulletData bullet)
            {
                mBullets.Add((id, (int)bullet.coreData.configID));
            }
        }));
        w.Step(2);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The bullet finds its owner through belongID, so the owner must already have an id. The
    /// identity rotation makes a bolt fly along +z, which is why the tests measure its flight on z.
    /// Skill 5600 is a valid row, and the missing-row test overwrites it before creating the
    /// entity.
    /// </summary>
    private BulletCoreData Core(int bullet, EntityData owner, Vector3 at, int type = EntityType.Bullet) => new()
    {
        etype = type,
        configID = bullet,
        belongID = owner.id,
        skillID = 5600,
        skillLvl = 1,
        skillData = new AoiSkillData(),
        position = at,
        rotation = Quaternion.Identity,
    };

    /// <summary>Every bullet the scene built, in order, with its row.</summary>
    private List<(long Id, int Row)> Bullets() => mBullets;

    private long Monster(Vector3 at) => TargetFighter.Spawn(w, at);

    /// <summary>
    /// Fails with the given text when the condition has not come true within that many frames, so
    /// each wait is also an assertion with an upper time limit.
    /// </summary>
    private void Until(Func<bool> done, int frames, string what) => Assert.True(w.Run(done, frames), what);

    [Fact]
    public void ABoltHitsWhatIsAheadFliesOnAndEndsInABurstThatHitsAndLeavesASpark()
    {
        // The bolt starts at z = -2 and its first box reaches z = 4, so the monster at 1 is inside
        // it and the one at 11 is not. The bolt ends near -2 + 14.4 = 12.4, about 1.4 past the far
        // monster, close enough for the burst.
        var near = Monster(new Vector3(0f, 0f, 1f));
        var far = Monster(new Vector3(0f, 0f, 11f));
        var hits = new List<(long Target, long Hitter, long Frame)>();
        foreach (var target in new[] { near, far })
        {
            // Binding to each target's hit box shows who was struck and by whom. The hitter is
            // expected to be the hero, the bullet's owner, and not the bullet's own id.
            w.Hub.GetEntityData(target)!.coreData.behitBox.Bind(n => hits.Add((target, ((BeHitBoxData)n).hitId, Time.FrameCount)));
        }
        var id = w.Hub.CreateEntity(Core(Bolt, mHero, new Vector3(0f, 0f, -2f)));
        Until(() => w.Entity(id)?.isActive == true, 20, "the bolt never showed");
        var bolt = Assert.IsType<BulletEntity>(w.Entity(id));

        // The hit as it leaves: a spark where the bolt is, and the bolt flies on.
        Until(() => hits.Count > 0, 5, "the bolt hit nothing as it left");
        Assert.Equal((near, mHero.id), (hits[0].Target, hits[0].Hitter));
        Until(() => Bullets().Any(b => b.Row == Spark), 5, "no hit bullet");
        Assert.False(bolt.isRemoved);
        var from = bolt.position;
        w.Step(5);
        // Five frames of 0.05 s at 12 units a second give 3 units, so asking for more than 2
        // leaves room for a frame of difference.
        Assert.True(bolt.position.z > from.z + 2f, "the bolt did not fly on: " + bolt.position);

        // At its end, 14.4 units on, the burst hits the far one and leaves a spark of its own.
        Until(() => Bullets().Any(b => b.Row == Burst), 40, "no end bullet");
        Until(() => hits.Any(h => h.Target == far), 10, "the burst hit nothing");
        Until(() => Bullets().Count(b => b.Row == Spark) == 2, 10, "the burst left no spark");
        Assert.Equal(new[] { Bolt, Spark, Burst, Spark }, Bullets().Select(b => b.Row));
        Assert.All(hits, h => Assert.Equal(mHero.id, h.Hitter));
        // Sparks and the burst have to clean up after themselves too, so the wait covers each
        // recorded bullet and not just the bolt.
        Until(() => Bullets().All(b => !w.Hub.IsEntityExist(b.Id)), 40, "bullets stayed");
    }

    [Fact]
    public void ABoltThatHitsNothingEndsWithItsDurationBulletOnce()
    {
        var id = w.Hub.CreateEntity(Core(Bolt, mHero, new Vector3(0f, 0f, -3f)));
        Until(() => w.Entity(id)?.isActive == true, 20, "the bolt never showed");
        var bolt = (BulletEntity)w.Entity(id)!;
        // 1.2 s at 0.05 s frames.
        w.Step(20);
        Assert.False(bolt.isRemoved);
        Assert.InRange(bolt.position.z, 6f, 12f);

        Until(() => bolt.isRemoved, 10, "the bolt outlived its time");
        // The extra second gives a second end bullet time to appear, so the exact list below
        // proves that the burst came once.
        w.Step(20);
        Assert.Equal(new[] { Bolt, Burst }, Bullets().Select(b => b.Row));
    }

    [Fact]
    public void ABulletWhoseOwnerLeftRemovesItselfWithoutItsEndBullet()
    {
        var monster = Monster(new Vector3(6f, 0f, 6f));
        var owner = w.Hub.GetEntityData(monster)!;
        var id = w.Hub.CreateEntity(Core(Bolt, owner, new Vector3(6f, 0f, 0f)));
        // Waits just until the entity exists, so that the owner leaves early in the flight, well
        // before the bolt would end by its own time and spawn the burst.
        Until(() => w.Entity(id) != null, 10, "the bolt was never built");
        w.Hub.RemoveEntity(monster);

        Until(() => !w.Hub.IsEntityExist(id), 10, "the bolt stayed");
        Assert.Equal(new[] { Bolt }, Bullets().Select(b => b.Row));
    }

    [Theory]
    [InlineData(999_999, 5600, "can't find bullet in bullet.txt !!! bulletID = 999999")]
    [InlineData(Bolt, 999_999, "can't find skill in config !!! skillID = 999999")]
    public void ABulletWithoutItsRowsSaysSoAndGoes(int bullet, int skill, string error)
    {
        // Each case breaks one lookup and keeps the other valid: the first has no bullet row, the
        // second a good bullet with no skill row. Both must log their error and then lose the
        // entity and its data.
        var core = Core(bullet, mHero, Vector3.Zero);
        core.skillID = skill;
        var id = w.Hub.CreateEntity(core);
        Until(() => w.W.Log.Lines.Any(l => l.Text.Contains("BulletEntity:: " + error, StringComparison.Ordinal)), 10, "no error");

        Until(() => !w.Hub.IsEntityExist(id) && w.Hub.GetEntityData(id) == null, 10, "the bullet stayed");
    }

    [Fact]
    public void AFollowBulletKeepsToItsOwnerUntilItIsTakenDown()
    {
        var owner = w.Hub.GetEntityData(Monster(new Vector3(3f, 0f, 3f)))!;
        var id = w.Hub.CreateEntity(Core(Aura, owner, Vector3.Zero));
        Until(() => w.Entity(id)?.isActive == true, 20, "the aura never showed");
        var aura = (BulletEntity)w.Entity(id)!;
        // The aura was created at the origin but stands at its owner's (3, 0, 3), so the owner's
        // position overrides the one in the core data.
        Assert.Equal(new Vector3(3f, 0f, 3f), aura.position);

        // No frame is stepped between moving the owner and reading the aura, so the follow must
        // happen within SetPos itself. After Uninit the same call must no longer move the aura.
        owner.GetPosData().SetPos(new Vector3(5f, 0f, 1f));
        Assert.Equal(new Vector3(5f, 0f, 1f), aura.position);

        aura.Uninit();
        owner.GetPosData().SetPos(new Vector3(-4f, 0f, 0f));
        Assert.NotEqual(new Vector3(-4f, 0f, 0f), aura.position);
    }

    // The scene keeps the hero shown, so its hiding is not tried here.
    [Theory]
    [InlineData(EntityType.Bullet, false, true)]
    [InlineData(EntityType.HeroBullet, false, false)]
    [InlineData(EntityType.Bullet, true, false)]
    public void ABulletOfAnOwnerWhoseEffectsAreOffHidesUnlessItIsTheHeros(int type, bool showEffect, bool hidden)
    {
        // Set before the bullet is created, because the bullet's visibility is expected to be
        // settled by the time its model has loaded. With effects off, the ordinary bullet hides
        // and the hero bullet of the same owner stays shown.
        mHero.isShowEffect = showEffect;
        var id = w.Hub.CreateEntity(Core(Aura, mHero, Vector3.Zero, type));
        Until(() => w.Entity(id)?.IsModelCreated() == true, 20, "the aura never loaded");

        Assert.Equal(hidden, w.Hub.GetEntityData(id)!.isInHide);
    }
}
