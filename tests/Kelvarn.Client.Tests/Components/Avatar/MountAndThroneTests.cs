/*
 * Checks how PlayerModel puts a rider on a mount or a throne and restores everything afterwards.
 * Riding hangs the rider's Armature under the mount and takes over its hit box, whereas a throne
 * becomes a child of the model. The constructor registers the assets and logs four events by name,
 * and the tests compare that log with the resulting object tree, the loader's records and the
 * cache. Holding an asset in the loader makes it arrive late, which exercises requests made in an
 * unusual order.
 */
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Components.Avatar;

[Collection("Engine")]
public sealed class MountAndThroneTests : IDisposable
{
    private const string Rider = "Model/Player/rider.glb";
    private const string Horse = "Model/Mount/horse.glb";
    private const string Bare = "Model/Mount/bare.glb";
    private const string Seat = "Model/Mount/seat.glb";
    private const string Throne = "Model/Throne/throne.glb";
    private const string ThroneMotion = "Model/Throne/throne_motion.glb";

    private readonly ComponentWorld w = new(withTables: true);
    private readonly PlayerModel mModel = new();
    private readonly ComponentDriver mEntity;
    private readonly List<string> mEvents = new();

    public MountAndThroneTests()
    {
        w.Loader.Add(Rider, MountRig.Rider("rider"));
        w.Loader.Add(Horse, MountRig.Build("horse"));
        w.Loader.Add(Bare, MountRig.Build("bare", capsule: false));
        w.Loader.Add(Seat, new GameObject("seat"));
        // The throne has an animation component but no clips; stand_fight exists only in the
        // separate motion asset.
        var throne = new GameObject("throne");
        throne.AddComponent<EngineAnimation>();
        w.Loader.Add(Throne, throne);
        var motion = new GameObject("throne_motion");
        motion.AddComponent<EngineAnimation>().AddClip(new AnimationClip("stand_fight") { Length = 1f, WrapMode = ClipWrapMode.Loop }, "stand_fight");
        w.Loader.Add(ThroneMotion, motion);
        mEntity = new ComponentDriver(11, mModel);
        foreach (var e in new[] { ComEvent.LOAD_RIDE_COMPLETE, ComEvent.UNLOAD_RIDE, ComEvent.BEHIT_BOX_UPDATE_EVENT, ComEvent.LOAD_Throne_COMPLETE })
        {
            mEntity.listener.AddEvent(e, (OneDelegate<long>)(_ => mEvents.Add(e.ToString())));
        }
        mEntity.Init();
    }

    /// <summary>
    /// The entity is torn down while the world still exists, since it may hold objects that came
    /// from the world's cache and loader.
    /// </summary>
    public void Dispose()
    {
        mEntity.Uninit();
        w.Dispose();
    }

    /// <summary>
    /// Searched anew on each use because riding moves the Armature: it is under the model when on
    /// foot and under the mount's guadian_mount node while riding.
    /// </summary>
    private Transform Skeleton => mModel.gameobject!.Transform.Find("Armature") ?? mModel.mountObject!.Transform.Find("Saddle/guadian_mount/Armature")!;

    /// <summary>
    /// The collider stays on the model object throughout; a ride changes only its values.
    /// </summary>
    private CapsuleCollider Box => mModel.gameobject!.GetComponent<CapsuleCollider>()!;

    [Fact]
    public void ARideSeatsTheRiderOnTheSeatBoneTakesTheMountsHitBoxAndGivesAllBackOnDismount()
    {
        mModel.ChangeModelByPath(Rider, true);
        mModel.SetPosition(new Vector3(2f, 0f, 3f), true);
        // A scale of zero gives the mount scale one, as asserted below, while the next test shows
        // a scale of 2 applied as given.
        mModel.Ride(Horse, 0f);

        var mount = mModel.mountObject!;
        Assert.Equal("mount", mount.Name);
        Assert.Equal(Vector3.One, mount.Transform.LocalScale);
        Assert.Equal("guadian_mount", Skeleton.Parent!.GameObject.Name);
        // The seat offset adds to the model's position, so the rider ends up at the mount's seat
        // and not at the origin. The tolerance absorbs rounding.
        Assert.True((Skeleton.Position - (new Vector3(2f, 0f, 3f) + MountRig.Seat)).Magnitude < 1e-4f);
        Assert.Equal((new Vector3(0f, 1f, 0f), 0.7f, 2.6f), (Box.Center, Box.Radius, Box.Height));
        // Merged vertices still follow the re-hung skeleton's bones.
        Assert.All(mModel.playerRender!.Bones, b => Assert.True(b!.IsChildOf(mount.Transform)));

        // Asking for the mount already ridden loads nothing more and, as the event list below
        // shows, posts no further events.
        mModel.Ride(Horse, 1f);
        Assert.Single(w.Loader.InstanceLoads, p => p == Horse);

        mModel.UnRide();
        // The hit box event comes twice: before the ride is reported as loaded, when the mount's
        // box is taken, and after the unload, when the rider's own returns.
        Assert.Equal(new[] { "BEHIT_BOX_UPDATE_EVENT", "LOAD_RIDE_COMPLETE", "UNLOAD_RIDE", "BEHIT_BOX_UPDATE_EVENT" }, mEvents);
        Assert.Equal((new Vector3(0f, 0.9f, 0f), 0.3f, 1.8f), (Box.Center, Box.Radius, Box.Height));
        Assert.Same(Skeleton, mModel.gameobject!.Transform.GetChild(0));
        Assert.Equal(Vector3.Zero, Skeleton.LocalPosition);
        Assert.Null(mModel.mountObject);
        // The asset is called horse, so a cached object named after mount must be the one that was
        // ridden.
        Assert.Equal("mount(Clone)", w.Cache.GetGO(Horse, 0)!.Name);
    }

    [Fact]
    public void AMountWithoutAHitBoxLeavesTheRidersBoxAsItWasAfterTheRide()
    {
        mModel.ChangeModelByPath(Rider, true);
        // Without a capsule on the mount there is no box to take over, hence no hit box event on
        // either end of the ride.
        mModel.Ride(Bare, 2f);
        Assert.Equal(new Vector3(2f, 2f, 2f), mModel.mountObject!.Transform.LocalScale);
        mModel.UnRide();

        Assert.DoesNotContain("BEHIT_BOX_UPDATE_EVENT", mEvents);
        Assert.Equal((new Vector3(0f, 0.9f, 0f), 0.3f, 1.8f), (Box.Center, Box.Radius, Box.Height));
    }

    [Fact]
    public void ARideAskedBeforeTheModelRidesOnceItArrivesAndAStaleMountIsGivenBack()
    {
        mModel.Ride(Horse, 1f);
        // The wish to ride is recorded at once, but the mount is not loaded before the rider's
        // model exists.
        Assert.True(mModel.isRide);
        Assert.DoesNotContain(Horse, w.Loader.InstanceLoads);
        mModel.ChangeModelByPath(Rider, true);
        Assert.NotNull(mModel.mountObject);
        mModel.UnRide();

        // The held horse arrives after the rider has dismounted and chosen another mount, so its
        // late delivery must not replace the current one.
        w.Loader.Hold(Horse);
        mModel.Ride(Horse, 1f);
        mModel.UnRide();
        mModel.Ride(Bare, 1f);
        w.Loader.Release(Horse);
        w.Host.Step();

        Assert.Equal("mount", mModel.mountObject!.Name);
        // Only the bare mount lacks a capsule, which tells it apart from the horse, as both are
        // renamed to mount.
        Assert.Null(mModel.mountObject.GetComponent<CapsuleCollider>());
        Assert.NotNull(w.Cache.GetGO(Horse, 0));
    }

    [Fact]
    public void APassengerSeatAskedBeforeTheMountArrivesIsPlacedOnItsSeatBoneWhenItDoes()
    {
        mModel.ChangeModelByPath(Rider, true);
        w.Loader.Hold(Horse);
        mModel.Ride(Horse, 1f);
        mModel.MoreRideMount(5311, 1);
        // The seat waits for the mount, because the node it hangs on belongs to the mount.
        Assert.DoesNotContain(Seat, w.Loader.InstanceLoads);

        w.Loader.Release(Horse);
        w.Host.Step();

        var seat = mModel.mountObject!.Transform.Find("Saddle/multi_mount_2/back_multi_mount_2")!;
        Assert.Equal("seat", seat.GetChild(0).GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, seat.GetChild(0).LocalPosition);

        mModel.MoreRideMount(5311, 2);
        // Seat 2 cannot be served on this mount; the request ends in a log line naming the seat,
        // not in an exception.
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("seat 2", StringComparison.Ordinal));
        mModel.DeleteMoreMountModel();
        w.Host.Step();
        // Removing the passenger seat takes away the whole back_multi_mount_2 node, not just the
        // seat object below it.
        Assert.Null(mModel.mountObject.Transform.Find("Saddle/multi_mount_2/back_multi_mount_2"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DroppingTheQualityToLowSwitchesTheMountsDetailsOffUnlessEffectsAreAlwaysShown(bool always, bool shown)
    {
        var perform = PerformManager.Instance;
        GlobalContext.performManager = perform;
        try
        {
            // The ride starts at a quality that shows both details, so a later change can only
            // come from the drop to 0.
            perform.SetQuality(2);
            if (always)
            {
                mModel.SetAlwaysEffect();
            }
            mModel.ChangeModelByPath(Rider, true);
            mModel.Ride(Horse, 1f);
            var mount = mModel.mountObject!.Transform;
            Assert.True(mount.Find("mid")!.GameObject.ActiveSelf && mount.Find("mane/high")!.GameObject.ActiveSelf);

            perform.SetQuality(0);
            // The new quality is checked after a pass of the entity's loop, not straight after
            // SetQuality.
            mEntity.Loop();

            Assert.Equal(shown, mount.Find("mid")!.GameObject.ActiveSelf);
            Assert.Equal(shown, mount.Find("mane/high")!.GameObject.ActiveSelf);
        }
        finally
        {
            // The manager and the global context outlive this test, so both are put back even when
            // an assertion fails.
            perform.SetQuality(PerformManager.DEFAULT_QUALITY);
            GlobalContext.performManager = null;
        }
    }

    [Fact]
    public void AThroneWithoutClipsPlaysStandFightFromItsMotionAssetAndGoesBackWhenLeft()
    {
        mModel.ChangeModelByPath(Rider, true);
        mModel.Throne(Throne, ThroneMotion);
        w.Host.Step();

        var throne = mModel.throneObject!;
        Assert.Same(mModel.gameobject!.Transform, throne.Transform.Parent);
        var animation = throne.GetComponent<EngineAnimation>()!;
        Assert.True(animation.IsPlaying("stand_fight"));
        Assert.Contains("LOAD_Throne_COMPLETE", mEvents);

        mModel.UnThrone();
        Assert.False(mModel.isThrone);
        // The very same object comes out of the cache, so leaving returned it instead of
        // destroying it, while the motion asset is released to the loader.
        Assert.Same(throne, w.Cache.GetGO(Throne, 0));
        Assert.Contains(ThroneMotion, w.Loader.ReleasedPaths);
    }

    [Fact]
    public void AThroneThatLoadedAsNothingIsPlacedWhenItsLoadIsReported()
    {
        const string Late = "Model/Throne/late.glb";
        mModel.ChangeModelByPath(Rider, true);
        mModel.Throne(Late, ThroneMotion);
        w.Host.Step();
        // The path is unknown to the loader at this point, so the load yields no object, but the
        // request stays open.
        Assert.Null(mModel.throneObject);

        var late = new GameObject("late");
        late.AddComponent<EngineAnimation>();
        w.Loader.Add(Late, late);
        // Reporting the path as loaded makes the model try again, and this time the asset exists.
        // The throne then gets its parent and its motion as in the ordinary case.
        mEntity.listener.Post(ComEvent.LOAD_COMPLETE, Late);
        w.Host.Step();

        Assert.Same(mModel.gameobject!.Transform, mModel.throneObject!.Transform.Parent);
        Assert.True(mModel.throneObject.GetComponent<EngineAnimation>()!.IsPlaying("stand_fight"));
    }
}
