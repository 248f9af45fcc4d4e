/*
 * Drives the paths that PathFactory makes through a headless host and checks where they leave
 * their transform, when they stop and which callbacks they raise. A test makes a path from a type,
 * a JSON parameter string and a transform, sets its callbacks, calls Start, and then lets
 * PathWorld.Run step the host and loop the path once a frame. The closed-form kinds are also
 * sampled directly by time, with no frames run. Position tolerances follow from the frame length,
 * since a moving path overshoots or falls short by up to one frame's travel.
 */
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Paths;

[Collection("Engine")]
public sealed class MotionPathTests
{
    [Fact]
    public void Linear_moves_along_its_own_x_then_stops_after_its_time()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(new Vector3(1, 0, 1), yaw: 90);
        // Linear motion runs along the thing's own axes, so the expected direction is read from
        // the yawed transform before the path can move or turn it.
        var right = t.Right;
        var path = PathWorld.Make(PathType.Linear, "[2, 0, 0, 0, 1]", t);
        var stops = 0;
        path.onStop = _ => stops++;
        path.Start();

        // 19 frames of 0.05 s at speed 2 give 1.9, one frame short of the 1 s duration, so no stop
        // may have been raised yet.
        w.Run(path, 0.95f);
        PathWorld.Near(new Vector3(1, 0, 1) + right * 1.9f, t.Position, 1e-3f);
        Assert.Equal(0, stops);

        // Two frames rather than one, so that the duration is passed even if the summed clock
        // reads just under 1 s after the first.
        w.Run(path, 0.1f);
        Assert.Equal(1, stops);
        Assert.Equal(PathStatus.Destroy, path.status);
        // About 2: the clock of the last frame may read a hair above the duration.
        PathWorld.Near(new Vector3(1, 0, 1) + right * 2, t.Position, 0.11f);

        // A last number of 0 means no time limit: the path still plays after 3 s.
        var endless = PathWorld.Make(PathType.Linear, "[2, 0, 0, 0, 0]", PathWorld.Thing(Vector3.Zero));
        endless.Start();
        w.Run(endless, 3f);
        Assert.Equal(PathStatus.Play, endless.status);
    }

    [Fact]
    public void A_pause_of_two_seconds_is_left_out_of_the_clock()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(Vector3.Zero);
        var path = PathWorld.Make(PathType.Linear, "[1, 0, 0, 0, 0]", t);
        path.isIgnoreFace = true;
        path.Start();
        w.Run(path, 1f);
        path.Pause();
        // Run goes on stepping the host and calling Loop while the path is paused, so engine time
        // moves on by 2 s and the position must not.
        w.Run(path, 2f);
        PathWorld.Near(new Vector3(1, 0, 0), t.Position, 1e-3f);
        path.UnPause();
        // One frame adds 0.05. Had the pause counted, x would jump to 3.05.
        w.Run(path, 0.05f);
        PathWorld.Near(new Vector3(1.05f, 0, 0), t.Position, 1e-3f);
    }

    /// <summary>
    /// Each row holds the kind, its parameters, the sample time and the expected x, y and z. With
    /// the trailing true, 4 and 2 are speeds: at 0.2 s x is 4 * 0.2 = 0.8 and y is 2 * 0.2 - 10 *
    /// 0.2² / 2 = 0.2. The two PowerParabola rows at time 1 differ only in the third number and
    /// both give height 3. In the Linear row x is 1 * 2 + 2 * 2² / 2 = 6.
    /// </summary>
    public static TheoryData<PathType, string, float, float, float, float> Samples => new()
    {
        // Parabola by distances: T = sqrt(0.4); apex 2 at T, 4 along x after 2T.
        { PathType.Parabola, "[[4, 2, 0], 10]", MathF.Sqrt(0.4f), 2f, 2f, 0f },
        { PathType.Parabola, "[[4, 2, 0], 10]", 2 * MathF.Sqrt(0.4f), 4f, 0f, 0f },
        // The same numbers as start speeds.
        { PathType.Parabola, "[[4, 2, 0], 10, true]", 0.2f, 0.8f, 0.2f, 0f },
        { PathType.PowerParabola, "[3, 2, 2, 1]", 1f, 0f, 3f, 1f },
        { PathType.PowerParabola, "[3, 2, 2, 1]", 2f, 0f, 0f, 2f },
        { PathType.PowerParabola, "[3, 2, 3, 1]", 1f, 0f, 3f, 1f },
        { PathType.Curve, "[2, 0, 4, 2]", 1f, 1f, 0f, 2f },
        { PathType.Linear, "[1, 2, 2, 0, 0]", 2f, 6f, 0f, 4f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Closed_form_kinds_sample_their_formula(PathType type, string data, float time, float x, float y, float z)
    {
        using var w = new PathWorld();
        var path = PathWorld.Make(type, data, PathWorld.Thing(Vector3.Zero));
        // SamplePosition answers without Start or Loop. The thing stands unturned at the origin,
        // so the result equals the bare formula.
        PathWorld.Near(new Vector3(x, y, z), path.SamplePosition(time), 1e-3f);
    }

    [Fact]
    public void Parabola_runs_to_its_apex_and_reports_it_once()
    {
        // Along x the path covers about 3.2 a second. A frame of 0.05 s would move it 0.16, more
        // than the tolerance at the end, hence the finer step.
        using var w = new PathWorld(frameDelta: 0.01f);
        var t = PathWorld.Thing(Vector3.Zero);
        var path = (ParabolaPath)PathWorld.Make(PathType.Parabola, "[[4, 2, 0], 10]", t);
        path.isIgnoreFace = true;
        var highest = new List<float>();
        path.onAtHighest = _ => highest.Add(path.intervalTime);
        path.Start();
        // The flight lasts 2 * sqrt(0.4), about 1.265 s, so 127 frames end just past the landing
        // point.
        w.Run(path, 1.27f);
        Assert.Single(highest);
        // Compared to one decimal, because the callback can only come on a frame at or after the
        // apex time of 0.632.
        Assert.Equal(MathF.Sqrt(0.4f), highest[0], 1);
        PathWorld.Near(new Vector3(4, 0, 0), t.Position, 0.05f);
    }

    [Fact]
    public void Target_parabola_goes_straight_up_without_a_target_and_turns_to_one()
    {
        using var w = new PathWorld(frameDelta: 0.01f);
        var up = PathWorld.Thing(Vector3.Zero);
        // The target equals the thing's own position, which leaves no horizontal direction to fly
        // in, so only the rise to 3 and the fall remain.
        var straight = PathWorld.Make(PathType.TargetParabola, "[3, 10]", up, Vector3.Zero);
        straight.Start();
        // Time to rise 3 against a gravity of 10: sqrt(2 * 3 / 10), about 0.775 s. The fall takes
        // as long again.
        var t = MathF.Sqrt(0.6f);
        w.Run(straight, t);
        PathWorld.Near(new Vector3(0, 3, 0), up.Position, 0.05f);
        w.Run(straight, t);
        PathWorld.Near(Vector3.Zero, up.Position, 0.1f);

        var aimed = PathWorld.Thing(Vector3.Zero);
        var target = new Vector3(6, 0, 0);
        var path = PathWorld.Make(PathType.TargetParabola, "[3, 10]", aimed, target);
        path.Start();
        // Start itself turns the thing to the target, before any frame runs, and keeps it upright.
        PathWorld.Near(Vector3.Right, aimed.Forward, 1e-3f);
        PathWorld.Near(Vector3.Up, aimed.Up, 1e-3f);
        // Run hands its default target, the origin, to Loop, so landing at x 6 also shows that the
        // flight keeps the target it was made with.
        w.Run(path, 2 * t);
        PathWorld.Near(target, aimed.Position, 0.15f);
    }

    /// <summary>
    /// For a parabola by distances the rise time is sqrt(2 * height / gravity). Gravity 0 divides
    /// by zero, -10 asks for the root of a negative number, and height 0 leaves no time in which to
    /// cover 4 along x.
    /// </summary>
    public static TheoryData<PathType, string> BadParameters => new()
    {
        { PathType.Parabola, "[[4, 2, 0], 0]" },
        { PathType.Parabola, "[[4, 2, 0], -10]" },
        { PathType.Parabola, "[[4, 0, 0], 10]" },
        { PathType.Curve, "[2, 0, 0, 2]" },
        { PathType.PowerParabola, "[3, 2, 0, 1]" },
        { PathType.PowerParabola, "[3, 0, 2, 1]" },
        { PathType.Whirlwind, "[[90, 1, 2], [1, 2], [0, 1, 1], [0.5]]" },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Parameters_that_would_give_no_finite_position_stop_the_path_where_it_stands(PathType type, string data)
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(new Vector3(1, 2, 3));
        var path = PathWorld.Make(type, data, t, new Vector3(5, 0, 5));
        var stops = 0;
        path.onStop = _ => stops++;
        path.Start();
        // Loop is still called for 20 frames, so the single stop also shows that a path ended this
        // way does not report again.
        w.Run(path, 1f, new Vector3(5, 0, 5));
        Assert.Equal(1, stops);
        Assert.Equal(PathStatus.Destroy, path.status);
        // Exact equality, without a tolerance: the thing may not be moved at all, and a NaN
        // coordinate would fail here.
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
    }

    [Fact]
    public void Loot_follow_ends_near_the_point_above_its_target_or_at_its_time_limit()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(Vector3.Zero);
        var target = new Vector3(0, 0, 5);
        var path = PathWorld.Make(PathType.LootFollowPath, "[4, 0, 0, 0.5, 0]", t, target);
        // The loot kind reports itself as Follow, so pathType cannot tell the two apart.
        Assert.Equal(PathType.Follow, path.pathType);
        var stops = 0;
        path.onStop = _ => stops++;
        path.Start();
        var loops = 0;
        // Looped by hand to halt on the very frame the path ends. The cap of 100 frames, 5 s,
        // keeps a path that never arrives from hanging the test.
        while (path.status == PathStatus.Play && loops < 100)
        {
            w.Host.Step();
            path.Loop(target);
            loops++;
        }
        Assert.Equal(1, stops);
        var left = Vector3.Distance(t.Position, target + Vector3.Up);
        // Speed 4 covers 0.2 a frame and the path ends once it is within 0.5, so the first
        // position inside that range is still at least 0.3 away.
        Assert.InRange(left, 0.3f, 0.5f);

        // At speed 0 it never arrives, so only the time limit can end it: it plays at 9.9 s and is
        // gone by 10.1 s.
        var still = PathWorld.Make(PathType.LootFollowPath, "[0, 0, 0, 0.5, 0]", PathWorld.Thing(Vector3.Zero), target);
        still.Start();
        w.Run(still, 9.9f, target);
        Assert.Equal(PathStatus.Play, still.status);
        w.Run(still, 0.2f, target);
        Assert.Equal(PathStatus.Destroy, still.status);
    }

    [Fact]
    public void Target_bottom_ends_inside_its_start_on_the_ground_under_the_target()
    {
        using var w = new PathWorld(floor: true);
        var t = PathWorld.Thing(new Vector3(0, 5, 0));
        var path = PathWorld.Make(PathType.TargetBottom, "0", t, new Vector3(3, 2, 3));
        var stops = 0;
        path.onStop = _ => stops++;
        // No Loop follows, since the whole move happens inside Start. A callback set after Start
        // would miss the stop.
        path.Start();
        Assert.Equal(1, stops);
        // The target hangs at height 2, but the thing is put on the floor's surface at y 0 below
        // it.
        PathWorld.Near(new Vector3(3, 0, 3), t.Position);
    }

    [Fact]
    public void Whirlwind_pushes_an_object_above_its_target_out_as_if_the_target_were_one_further_along_z()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(new Vector3(2, 0, 2));
        // Thing and target share one position, so there is no direction from one to the other. The
        // path then acts as if the target stood at z 3.
        var path = PathWorld.Make(PathType.Whirlwind, "[[0, 10, 2], [1, 2], [1, 1, 1], [0.5]]", t, new Vector3(2, 0, 2));
        path.isIgnoreFace = true;
        object? forward = null;
        path.onForward = a => forward = a[0];
        path.Start();
        w.Run(path, 0.05f, new Vector3(2, 0, 2));
        Assert.Equal(new Vector3(2, 0, 3), (Vector3)forward!);
        // Pulled towards the ring point (2, 0, 1) round the shifted target: along -z.
        Assert.True(t.Position.z < 2f && MathF.Abs(t.Position.x - 2f) < 1e-4f, t.Position.ToString());
    }

    [Fact]
    public void The_factory_makes_nothing_for_stay_unknown_kinds_or_too_few_arguments_and_stop_always_calls_back()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(Vector3.Zero);
        Assert.Null(PathFactory.Create(PathType.Stay, new object[] { t, JsonData.Parse("[]")! }));
        Assert.Null(PathFactory.Create((PathType)12, new object[] { t, JsonData.Parse("[]")! }));
        // The argument array ends after the parameters, without the target that PathWorld.Make
        // adds as its third entry.
        Assert.Null(PathFactory.Create(PathType.Follow, new object[] { t, JsonData.Parse("[1, 0, 90]")! }));

        var path = PathWorld.Make(PathType.Linear, "[1, 0, 0, 0, 0]", t);
        var stops = 0;
        path.onStop = _ => stops++;
        // The path was never started, yet each Stop raises onStop. A handler must therefore bear
        // being called more than once.
        path.Stop();
        path.Stop();
        Assert.Equal(2, stops);
    }

    [Fact]
    public void Patrol_walks_its_nodes_at_a_speed_per_loop_and_stays_at_each()
    {
        using var w = new PathWorld();
        var t = PathWorld.Thing(Vector3.Zero);
        var nodes = new[]
        {
            new PatrolPathNode { pos = new[] { 0f, 0f, 0f }, stayTime = 0.2f },
            new PatrolPathNode { pos = new[] { 1f, 0f, 0f }, stayTime = 0.2f },
        };
        // Built without PathWorld.Make, because a patrol takes its nodes and its speed where the
        // other kinds take a target.
        var path = PathFactory.Create(PathType.Patrol, new object[] { t, JsonData.Parse("0")!, nodes, 0.25f })!;
        path.isIgnoreFace = true;
        path.Start();
        // The speed counts per Loop call, not per second: two frames give 2 * 0.25 = 0.5. The stay
        // time of the first node does not delay the start.
        w.Run(path, 0.1f);
        PathWorld.Near(new Vector3(0.5f, 0, 0), t.Position, 1e-4f);
        w.Run(path, 0.1f);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        // These 0.1 s lie within the node's stay of 0.2 s, so neither index nor position may
        // change.
        w.Run(path, 0.1f);
        Assert.Equal(1, ((PatrolPath)path).index);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
    }
}
