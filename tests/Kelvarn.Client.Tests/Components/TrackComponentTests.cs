/*
 * Runs KvTrack on a bare object and checks how textual path descriptions become path handlers,
 * follow one another and end. Track wires up a component, GoPath starts one description or a list,
 * and each turn of a test steps the host and then calls Loop, which moves the track on. While a
 * path runs it is held in pathHandler, and that is null once nothing is left to run. PathWorld
 * supplies the host and, where asked, a floor.
 */
using Kelvarn.Client.Tests.Paths;
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class TrackComponentTests
{
    /// <summary>
    /// The listener is attached before Create, and UpdateComponent then hands over the object to
    /// move; paths are started only after all three calls.
    /// </summary>
    private static KvTrack Track(GameObject go)
    {
        var track = new KvTrack();
        track.AddEventListener(new KvListener());
        track.Create();
        track.UpdateComponent(go);
        return track;
    }

    [Fact]
    public void Three_descriptions_run_in_order_and_the_end_fires_once_after_the_last()
    {
        using var w = new PathWorld();
        var go = new GameObject("e");
        var track = Track(go);
        var ends = 0;
        var seen = new List<BasePath>();
        track.GoPath(new[]
        {
            "[[1, true], [1, 0, 0, 0, 0.2]]",
            "[[1, true], [0, 1, 0, 0, 0.2]]",
            "[[1, true], [0, -1, 0, 0, 0.2]]",
        }, _ => ends++);
        for (var i = 0; i < 40; i++)
        {
            // A different handler instance marks the start of the next description. It is looked
            // at before the step, while the object still stands where the previous path left it.
            if (track.pathHandler != null && (seen.Count == 0 || !ReferenceEquals(seen[^1], track.pathHandler)))
            {
                seen.Add(track.pathHandler);
                // Each starts where the previous one ended.
                PathWorld.Near(new[] { Vector3.Zero, new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0.2f) }[seen.Count - 1], go.Transform.Position, 0.06f);
            }
            w.Host.Step();
            track.Loop();
        }
        Assert.Equal(3, seen.Count);
        // Counting the calls, instead of setting a flag, catches a callback that fires once per
        // description.
        Assert.Equal(1, ends);
        Assert.Null(track.pathHandler);
        PathWorld.Near(new Vector3(0.2f, 0, 0), go.Transform.Position, 0.12f);
    }

    [Fact]
    public void A_parabola_touching_the_ground_has_stopped_and_is_gone_at_once()
    {
        using var w = new PathWorld(floor: true, frameDelta: 0.02f);
        var go = new GameObject("e");
        var track = Track(go);
        var ends = 0;
        track.GoPath("[[4, true], [[2, 1, 0], 10]]", _ => ends++);
        // Kept because the track drops its handler at the end, and the final status is read after
        // that.
        var path = track.pathHandler!;
        var loops = 0;
        // The cap of 200 turns makes a path that never lands fail the assertions below instead of
        // hanging the run.
        while (track.pathHandler != null && loops++ < 200)
        {
            w.Host.Step();
            track.Loop();
        }
        Assert.Equal(1, ends);
        Assert.Equal(PathStatus.Destroy, path.status);
        Assert.InRange(go.Transform.Position.x, 1.8f, 2.3f);
    }

    [Fact]
    public void Mesh_limits_default_per_kind_and_a_configured_kind_uses_exactly_its_flags()
    {
        using var w = new PathWorld();
        var track = Track(new GameObject("e"));
        track.GoPath("[[1, false], [1, 0, 0, 0, 0]]", null);
        Assert.Equal((true, false, true, false), track.pathHandler!.limits);
        track.GoPath("[[3, false], [1, 0, 1, 1]]", null);
        Assert.Equal((true, true, true, false), track.pathHandler!.limits);
        track.SetLimitToMesh(PathType.Linear, false, true, false, true);
        track.GoPath("[[1, false], [1, 0, 0, 0, 0]]", null);
        // The four flags replace the defaults of that kind as a whole; nothing of the earlier
        // (true, false, true, false) is merged in.
        Assert.Equal((false, true, false, true), track.pathHandler!.limits);
    }

    [Fact]
    public void A_new_path_stops_the_running_one_and_unknown_or_empty_descriptions_behave_as_told()
    {
        using var w = new PathWorld();
        var track = Track(new GameObject("e"));
        var firstEnds = 0;
        track.GoPath("[[1, false], [1, 0, 0, 0, 0]]", _ => firstEnds++);
        var first = track.pathHandler!;
        track.GoPath("[[3, false], [1, 0, 1, 1]]", null);
        // Replacing a path counts as its end: the first callback fires during the second GoPath,
        // with no Loop in between.
        Assert.Equal(1, firstEnds);
        Assert.Equal(PathStatus.Destroy, first.status);

        var ends = 0;
        track.GoPath("", _ => ends++);
        track.GoPath(Array.Empty<string>(), _ => ends++);
        // An empty string and an empty list both complete at once, inside GoPath. Kind 0 below
        // differs: it starts nothing and its callback stays silent, so the count remains 2.
        Assert.Equal(2, ends);
        track.GoPath("[[0, false], []]", _ => ends++);
        Assert.Equal(2, ends);
        Assert.Null(track.pathHandler);
    }

    [Fact]
    public void Forward_notifications_reach_the_bus()
    {
        using var w = new PathWorld();
        var listener = new KvListener();
        var track = new KvTrack();
        track.AddEventListener(listener);
        track.Create();
        track.UpdateComponent(new GameObject("e"));
        object? got = null;
        listener.AddEvent(ComEvent.TRACK_ON_FORWARD, (ParamsDelegate)(a => got = a[0]));
        // The target is set before the path starts, and this same point is expected back as the
        // first event argument.
        track.SetTargetPos(new Vector3(3, 0, 3));
        track.GoPath("[[6, true], [[90, 1, 2], [1, 2], [1, 1, 1], [0.5]]]", null);
        w.Host.Step();
        track.Loop();
        Assert.Equal(new Vector3(3, 0, 3), (Vector3)got!);
    }
}
