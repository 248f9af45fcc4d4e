/*
 * Plays mount motions through a real PlayerModel and KvMountAnimation that share one
 * ComponentDriver. The constructor registers the templates, forwards LOAD_RIDE_COMPLETE to
 * UpdateComponent so the animation binds to the mounted model, and loads the rider. Each test then
 * mounts the horse or leaves it out, asks for motions, and steps the host before it checks the
 * result.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components.Avatar;

[Collection("Engine")]
public sealed class MountAnimationTests : IDisposable
{
    private const string Rider = "Model/Player/rider.glb";
    private const string Horse = "Model/Mount/horse.glb";
    private const string Motions = "Model/Mount/horse_motion.glb";

    private readonly ComponentWorld w = new();
    private readonly PlayerModel mModel = new();
    private readonly KvMountAnimation mMount = new();
    private readonly ComponentDriver mEntity;

    public MountAnimationTests()
    {
        w.Loader.Add(Rider, MountRig.Rider("rider"));
        w.Loader.Add(Horse, MountRig.Build("horse"));
        w.Loader.Add(Motions, MountRig.Build("horse_motion", true, "mount_stand", "mount_run"));
        mEntity = new ComponentDriver(12, mMount, mModel);
        // The player entity rebinds the mount's motions once the mount is in place.
        mEntity.listener.AddEvent(ComEvent.LOAD_RIDE_COMPLETE, (OneDelegate<long>)(_ => mMount.UpdateComponent(mModel.gameobject)));
        // The forwarding handler is registered before Init and before the first model load, so no
        // ride completion can slip past it.
        mEntity.Init();
        mModel.ChangeModelByPath(Rider, true);
    }

    public void Dispose()
    {
        // The components shut down while the world's loader and pool are still installed; the
        // world's own dispose puts the previous globals back.
        mEntity.Uninit();
        w.Dispose();
    }

    /// <summary>
    /// SingleOrDefault throws when two states play at once, so reading this also checks that at
    /// most one motion is playing; it is null without an animancer.
    /// </summary>
    private ClipState? Playing => mMount.animancer?.States.SingleOrDefault(s => s.IsPlaying);

    [Fact]
    public void MotionsAskedBeforeTheMountArePlayedOnceItsMotionFileHasLoadedAndTheOverlayOnlyOnce()
    {
        // Holding the horse keeps the ride pending, so both motion requests arrive while there is
        // nothing to play them on.
        w.Loader.Hold(Horse);
        mModel.Ride(Horse, 1f);
        mMount.PlayMotion("mount_run", false, 0);
        mMount.AppendMixMotion("mount_stand");
        Assert.Null(mMount.animancer);

        w.Loader.Release(Horse);
        w.Host.Step();
        mMount.AddMixMotionFile(Motions);
        w.Host.Step();

        Assert.Same(mModel.mountObject, mMount.animancer!.GameObject);
        Assert.Equal("mount_run", Playing!.Name);
        Assert.Null(mMount.mixMotionName);

        // Adding the same file again must leave mount_run playing: mixMotionName was cleared when
        // the overlay was used, so mount_stand has no request left to replay.
        mMount.AddMixMotionFile(Motions);
        w.Host.Step();
        Assert.Equal("mount_run", Playing!.Name);

        mModel.UnRide();
        Assert.Null(mMount.animancer);
    }

    [Fact]
    public void AModelWithoutAMountLeavesTheComponentWithoutObjectSoRequestsOnlyStoreTheirNames()
    {
        mMount.UpdateComponent(mModel.gameobject);
        mMount.PlayMotion("mount_run", true, 0);
        mMount.AddMixMotionFile(Motions);
        w.Host.Step();

        Assert.Null(mMount.originGameObject);
        Assert.Null(mMount.animancer);
        Assert.Equal("mount_run", mMount.motionName);
    }

    /// <summary>
    /// Two adds of one path give two releases, so uses are counted rather than merged by path. The
    /// empty path is only logged and adds nothing to release.
    /// </summary>
    [Fact]
    public void EveryLoadOfAMotionFileCountsAndClearingReleasesItAsOften()
    {
        mMount.AddMixMotionFile(Motions);
        mMount.AddMixMotionFile(Motions);
        mMount.AddMixMotionFile("");
        w.Host.Step();
        mMount.ClearMixMotionFile();

        Assert.Equal(new[] { Motions, Motions }, w.Loader.ReleasedPaths);
        Assert.Empty(mMount.mixMotionPaths);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("motion path is null", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearingTheAnimationDropsEveryState()
    {
        mModel.Ride(Horse, 1f);
        mMount.AddMixMotionFile(Motions);
        w.Host.Step();
        // Both states come from the motion file's two clips, as the horse template is built
        // without any.
        Assert.Equal(2, mMount.animancer!.States.Count);

        mMount.ClearAnimation();
        Assert.Empty(mMount.animancer.States);
    }
}
