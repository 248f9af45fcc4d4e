/*
 * Runs KvMove on the navigation mesh of the built test level and checks point moves, directional
 * moves, path corners and agent placement. Mover wires a component to a fresh object and listener.
 * Each test then alternates host.Step, which advances time, with move.Loop, in which the component
 * checks its progress and raises its end events.
 */
using Kelvarn.Client.Tests.Content;
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

/// <summary>The movement component on the built test level's navigation mesh.</summary>
[Collection("Engine")]
public sealed class MoveComponentTests
{
    /// <summary>
    /// Attaches the listener before Create and hands over the object last; the object must already
    /// stand at its start, because UpdateComponent sets up the agent from that position.
    /// </summary>
    private static (KvMove move, KvListener bus, GameObject go) Mover(Vector3 at)
    {
        var go = new GameObject("mover");
        go.Transform.Position = at;
        var bus = new KvListener();
        var move = new KvMove();
        move.AddEventListener(bus);
        move.Create();
        move.UpdateComponent(go);
        return (move, bus, go);
    }

    [Fact]
    public void A_point_move_walks_round_the_crate_and_raises_arrival_on_every_loop_until_stopped()
    {
        using var host = TestLevelNavigationTests.LoadLevel();
        host.FrameDelta = 0.05f;
        var (move, bus, go) = Mover(new Vector3(2, 0, 0));
        var arrivals = 0;
        bus.AddEvent(ComEvent.MOVE_POINT_END_EVENT, (OneDelegate<long>)(_ => arrivals++));
        move.MoveToPoint(new Vector3(2, 0, 6), 5f);
        // The straight way is 6 units, 1.2 seconds at speed 5 or 24 steps of 0.05; the limit of
        // 200 leaves room for the detour and stops a move that never arrives.
        for (var i = 0; i < 200 && arrivals == 0; i++)
        {
            host.Step();
            move.Loop();
            var p = go.Transform.Position;
            // Crate1 is 1 m wide at (2, 3).
            Assert.False(MathF.Abs(p.x - 2f) < 0.5f && MathF.Abs(p.z - 3f) < 0.5f, $"inside the crate at {p}");
        }
        Assert.Equal(1, arrivals);
        Assert.True((go.Transform.Position - new Vector3(2, 0, 6)).Magnitude < 1e-3f);
        // Arrival does not end the move by itself: one more loop raises the event again, and only
        // StopMove silences it.
        host.Step();
        move.Loop();
        Assert.Equal(2, arrivals);
        move.StopMove();
        host.Step();
        move.Loop();
        Assert.Equal(2, arrivals);
        Assert.False(move.IsMove());
    }

    [Fact]
    public void Each_path_holds_the_corners_of_its_own_target_though_the_mover_refills_one_array()
    {
        using var host = TestLevelNavigationTests.LoadLevel();
        var (move, _, _) = Mover(new Vector3(2, 0, 0));
        var expected = new NavPath();

        // The first target comes back last, after others have overwritten the shared array, so
        // corners left over from an earlier path would show up as a mismatch.
        foreach (var target in new[] { new Vector3(2, 0, 6), new Vector3(-2, 0, 0), new Vector3(6, 0, -2), new Vector3(2, 0, 6) })
        {
            Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 0), target, NavMesh.AllAreas, expected));
            var corners = move.CalculatePath(target);
            Assert.Equal(expected.Corners, corners);
            Assert.True((corners![^1] - target).Magnitude < 1e-3f);
        }
    }

    [Fact]
    public void A_directional_move_ends_after_distance_over_speed_and_without_speed_on_the_next_loop()
    {
        using var host = TestLevelNavigationTests.LoadLevel();
        host.FrameDelta = 0.1f;
        var (move, bus, go) = Mover(new Vector3(-6, 0, -6));
        var ends = 0;
        bus.AddEvent(ComEvent.MOVE_DIR_END_EVENT, (OneDelegate<long>)(_ => ends++));
        move.MoveToDir(Vector3.Right, 5f, go.Transform.Position + new Vector3(10, 7, 0));
        var loops = 0;
        while (ends == 0 && loops < 100)
        {
            host.Step();
            move.Loop();
            loops++;
        }
        // The target lies 10 units away horizontally, so 10 / 5 = 2 seconds, or 20 loops of 0.1,
        // with one more for rounding. Counting the height of 7 would give a distance of about 12.2
        // and some 25 loops.
        Assert.InRange(loops, 20, 21);

        move.MoveToDir(Vector3.Right, 0f, new Vector3(4, 0, 4));
        ends = 0;
        host.Step();
        move.Loop();
        Assert.Equal(1, ends);

        // A zero target never ends.
        move.MoveToDir(Vector3.Zero, 5f, Vector3.Zero);
        ends = 0;
        var start = go.Transform.Position;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            move.Loop();
        }
        Assert.Equal(0, ends);
        Assert.Equal(start, go.Transform.Position);
    }

    /// <summary>
    /// The first object starts 30 units below the mesh and is lifted onto it. The second is 600
    /// below, stays where it is and gets no agent, so CanReach is false and MoveToDir starts
    /// nothing.
    /// </summary>
    [Fact]
    public void An_object_off_the_mesh_is_put_on_it_within_500_units_and_gets_no_agent_farther_away()
    {
        using var host = TestLevelNavigationTests.LoadLevel();
        var (near, _, nearGo) = Mover(new Vector3(4, -30, -6));
        Assert.NotNull(near.agent);
        Assert.True((nearGo.Transform.Position - new Vector3(4, 0, -6)).Magnitude < 1e-3f);
        Assert.True(near.CanReach(new Vector3(-4, 0, -6)));
        Assert.True(near.IsMove() == false);

        var (far, _, farGo) = Mover(new Vector3(4, -600, -6));
        Assert.Null(far.agent);
        Assert.Equal(new Vector3(4, -600, -6), farGo.Transform.Position);
        Assert.False(far.CanReach(new Vector3(4, 0, -6)));
        far.MoveToDir(Vector3.Right, 5f, Vector3.Zero);
        Assert.False(far.IsMove());
    }
}
