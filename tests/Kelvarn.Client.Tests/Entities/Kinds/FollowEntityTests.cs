/*
 * Checks where followers stand relative to their master, how they get there and when they hide.
 * Master and Follower build the pair through the hub, and Follow steps frames while recording the
 * largest single move, which tells a jump from a slide. The place offsets are static on
 * FollowEntity and are read from configuration by InitConfig, so they outlive a test: the
 * constructor loads them and Dispose restores them. A test that changes the configuration must
 * call InitConfig again before it reads the offsets.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities.Kinds;

[Collection("Engine")]
public sealed class FollowEntityTests : IDisposable
{
    private const int Spirit = 5600;
    // An outfit follower of a kind without its own place: it follows at the default place.
    private const int DefaultKind = 116;

    private readonly EntityWorld w = new();

    public FollowEntityTests()
    {
        w.Hero(1, new Vector3(0f, 0f, -8f));
        FollowEntity.InitConfig();
    }

    public void Dispose()
    {
        // The test configuration has to be cleared before InitConfig runs, otherwise the static
        // offsets would be reloaded from it and leak into later tests.
        ParamConfigHelper.mTestConfig = null;
        FollowEntity.InitConfig();
        w.Dispose();
    }

    /// <summary>
    /// The master faces +z, so an unturned follower's place lies ahead of it on z. The speed is set
    /// on the property data once the master is active, and the follower uses it to catch up.
    /// </summary>
    private EntityData Master(Vector3 at, float speed = 5f)
    {
        var core = w.Core<MonsterCoreData>(0, EntityType.Monster, EntityWorld.Ogre, at);
        core.forward = Vector3.Forward;
        core.rotation = Quaternion.Identity;
        var id = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the master never showed");
        var data = w.Hub.GetEntityData(id)!;
        data.propertyData.SetProp(PropDefine.base_speed, speed);
        return data;
    }

    private FollowEntity Follower(EntityData master, int config, Vector3 at)
    {
        var core = new FollowCoreData { etype = EntityType.Follow, configID = config, belongID = master.id };
        core.position = at;
        var id = w.Hub.CreateEntity(core);
        // Returns as soon as the entity exists, without waiting for it to be active, so that its
        // approach can still be measured by Follow.
        Assert.True(w.Run(() => w.Entity(id) != null, 10), "the follower was never built");
        return Assert.IsType<FollowEntity>(w.Entity(id));
    }

    /// <summary>Steps until the follower stands at the place, keeping the largest single-frame move.</summary>
    private (bool Arrived, float LargestStep) Follow(FollowEntity follower, Vector3 place, int frames)
    {
        // A follower that never arrives returns false together with the largest move seen, after
        // all the frames are used up.
        var largest = 0f;
        for (int i = 0; i < frames; i++)
        {
            var before = follower.position;
            w.Step();
            largest = MathF.Max(largest, Vector3.Distance(before, follower.position));
            if (Vector3.Distance(follower.position, place) < 1e-3f)
            {
                return (true, largest);
            }
        }
        return (false, largest);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(5f, false)]
    public void AFollowerFarFromItsPlaceJumpsThereAndOneNearerSlides(float away, bool jumps)
    {
        var master = Master(Vector3.Zero);
        var place = new Vector3(0f, 0f, FollowEntity.FOLLOW_DIS);
        var follower = Follower(master, DefaultKind, place + new Vector3(away, 0f, 0f));

        var (arrived, largest) = Follow(follower, place, 60);

        Assert.True(arrived, "the follower stayed at " + follower.position.ToString("F4"));
        if (jumps)
        {
            Assert.InRange(largest, away - 0.01f, away + 0.01f);
        }
        else
        {
            // At the master's 5 units a second, 0.05 s frames.
            Assert.InRange(largest, 0.01f, 0.5f);
        }
    }

    [Fact]
    public void ASpiritFollowerTakesItsOwnPlaceTurnedWithItsMaster()
    {
        var master = Master(Vector3.Zero);
        // The master is turned before the follower is made, so the follower's first placement
        // already has to use the turned offset.
        w.Entity(master.id)!.SetRotation(Quaternion.Euler(0f, 90f, 0f), false, 5f);
        // The start is about 18.6 units from the place. Sliding at 0.25 a frame would take some 74
        // frames, so arriving within 14 relies on the jump.
        var follower = Follower(master, Spirit, new Vector3(20f, 0f, 0f));
        w.Step(14);

        // The spirit's offset (0, -1.5, 1.5) turned a quarter round to face +x.
        Assert.True(Vector3.Distance(new Vector3(1.5f, -1.5f, 0f), follower.position) < 1e-3f, "at " + follower.position);
        // The follow distance is the length of the offset, height included: the root of 1.5² +
        // 1.5², about 2.12.
        Assert.Equal(FollowEntity.spiritPos.Magnitude, follower.GetFollowDis(12));
    }

    [Fact]
    public void AFollowerWithoutItsOutfitRowSaysSoAndFollowsAsTheDefaultKind()
    {
        var master = Master(Vector3.Zero);
        var follower = Follower(master, 999_999, new Vector3(0f, 0f, 12f));
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("FollowEntity:GenEntityConfig() can't find id = 999999", StringComparison.Ordinal));

        Assert.True(Follow(follower, new Vector3(0f, 0f, FollowEntity.FOLLOW_DIS), 30).Arrived, "at " + follower.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFollowAtNoSpeedPlacesTheFollowerAtOnceWithAWarning(float speed)
    {
        var master = Master(Vector3.Zero, speed);
        var place = new Vector3(0f, 0f, FollowEntity.FOLLOW_DIS);
        // Four units is nearer than the 5 that slides in the test above, so arrival here cannot be
        // put down to the jump for distant followers. A speed of zero or less would never close
        // the gap, hence the direct placement and the warning.
        var follower = Follower(master, DefaultKind, place + new Vector3(4f, 0f, 0f));

        Assert.True(Follow(follower, place, 30).Arrived, "at " + follower.position.ToString("F4"));
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("follows at speed", StringComparison.Ordinal));
    }

    [Fact]
    public void AFollowerThatMayNotShowHidesButNeverForTheHero()
    {
        var master = Master(Vector3.Zero);
        var follower = Follower(master, DefaultKind, Vector3.Zero);
        var hero = w.Hub.GetHeroData()!;
        var heroFollower = Follower(hero, DefaultKind, hero.coreData.position);
        w.Step(2);
        // Confirms that the follower is visible before the setting changes, so the later hiding
        // can be traced to isCanShow. The hero's follower gets the same setting and must ignore
        // it.
        Assert.False(follower.entityData!.isInHide);

        // The pet display setting off.
        ((FollowData)follower.entityData!).isCanShow = false;
        ((FollowData)heroFollower.entityData!).isCanShow = false;
        w.Step(2);

        Assert.True(follower.entityData!.isInHide, "the monster's follower shows");
        Assert.False(heroFollower.entityData!.isInHide);
        Assert.True(heroFollower.isHeroFollow);
    }

    [Fact]
    public void AFollowerOfADeputyIsSetAtItsSlotOnceAtHeightTwoForASpirit()
    {
        var core = w.Core<DeputyCoreData>(0, EntityType.Deputy, 1, new Vector3(4f, 0f, 4f));
        core.forward = Vector3.Forward;
        core.rotation = Quaternion.Identity;
        var deputy = w.Hub.GetEntityData(w.Hub.CreateEntity(core))!;
        w.Step(3);

        var follower = Follower(deputy, Spirit, Vector3.Zero);
        w.Step();

        // The x and z come from the deputy's (4, 4) plus the spirit's 1.5 ahead, giving 4 and 5.5.
        // The height is 2 instead of the spirit's usual -1.5.
        Assert.True(Vector3.Distance(new Vector3(4f, 2f, 5.5f), follower.position) < 1e-3f, "at " + follower.position);
    }

    [Fact]
    public void PlaceTunablesShorterThanThreeValuesGiveNoOffset()
    {
        // Covers two values, none and four. The first two fall back to a zero offset, while the
        // last keeps its first three values and ignores the 9.
        ParamConfigHelper.mTestConfig = new KeyValueConfig(System.Text.Encoding.UTF8.GetBytes(
            """{"spiritDis": [1, 2], "goddessDis": [], "defenseDis": [1, 2, 2, 9]}"""));
        FollowEntity.InitConfig();

        Assert.Equal(Vector3.Zero, FollowEntity.spiritPos);
        Assert.Equal(Vector3.Zero, FollowEntity.goddessPos);
        Assert.Equal(0f, FollowEntity.spiritDis);
        Assert.Equal(new Vector3(1f, 2f, 2f), FollowEntity.defensePos);
        // The distance is derived from the offset: the root of 1 + 4 + 4 is 3.
        Assert.Equal(3f, FollowEntity.defenseDis);
    }
}
