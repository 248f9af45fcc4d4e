/*
 * Drives NavMeshAgent through whole walks on the level from CodeLevel, using a headless host to
 * advance frames of 0.02 s. Each test first creates the host, then adds the baked mesh, places an
 * agent and gives it a destination, and reads the transform after running frames. One test leaves
 * the mesh out at first to see how an agent copes without it. Expected positions come from the
 * level's measurements, with mesh edges drawn in by the agent radius of 0.5.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("walker");
        // The position is set before the component is added, so that the agent looks for the mesh
        // at its starting place and not at the origin.
        go.Transform.Position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    private static float WallClearance(Vector3 p)
    {
        // Horizontal distance to the wall's footprint, which spans x from -0.5 to 0.5 and z from
        // -5 to 5; inside it the result is 0. At (-1, 0, 5.5) both gaps are 0.5, giving about
        // 0.71.
        var dx = MathF.Max(0f, MathF.Abs(p.x) - 0.5f);
        var dz = MathF.Max(0f, MathF.Abs(p.z) - 5f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void AnAgentWalksAroundTheWallAndStopsOnItsDestination()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var agent = Agent(new Vector3(-10, 0, 0));
        agent.Speed = 5f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        Assert.True(agent.IsOnNavMesh);

        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var least = float.PositiveInfinity;
        var frames = 0;
        var arrived = host.RunUntil(() =>
        {
            // The condition also takes the measurements, so the closest approach covers the whole
            // walk and not just its end. The frame count becomes the walking time below.
            least = MathF.Min(least, WallClearance(agent.Transform.Position));
            frames++;
            return (agent.Transform.Position - agent.Destination).Magnitude < 1e-4f;
        }, maxFrames: 2000, dt: 0.02f);

        Assert.True(arrived);
        AssertNear(new Vector3(10, 0, 0), agent.Transform.Position, 1e-4f);
        // Passing the wall's end at z = 5.5 leaves 0.5 of clearance. The lower bound allows a
        // little slack, and the upper one shows that the agent took no wide detour.
        Assert.InRange(least, 0.45f, 1.5f);
        // About 24.6 m at 5 m/s, with speeding up and braking: a little over 5 s.
        Assert.InRange(frames * 0.02f, 4.8f, 6.5f);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.True(agent.Velocity == Vector3.Zero);
        // It faces where it last walked: from the wall's end towards the destination, so +x and somewhat -z.
        var forward = agent.Transform.Forward;
        Assert.True(forward.x > 0.8f && MathF.Abs(forward.y) < 1e-3f, $"{forward}");

        // Further frames must not make it drift or overshoot after arrival.
        host.RunFrames(10, 0.02f);
        AssertNear(new Vector3(10, 0, 0), agent.Transform.Position, 1e-4f);
    }

    [Fact]
    public void StoppingDistanceStopsShortAndIsStoppedHolds()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var agent = Agent(new Vector3(-10, 0, -10));
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(0, 0, -10));

        host.RunFrames(300, 0.02f);

        var gap = Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, -10));
        // The agent has to halt inside the stopping distance, but not walk on to the destination
        // itself.
        Assert.InRange(gap, 1f, 1.5f);
        Assert.Equal(-10f, agent.Transform.Position.z, 3);

        agent.IsStopped = true;
        // A destination can be set while the agent is stopped. It holds its place for 20 frames,
        // then clearing IsStopped alone sets it walking towards -x, without a second
        // SetDestination.
        agent.SetDestination(new Vector3(-10, 0, -10));
        var before = agent.Transform.Position;
        host.RunFrames(20, 0.02f);
        AssertNear(before, agent.Transform.Position);
        agent.IsStopped = false;
        host.RunFrames(5, 0.02f);
        Assert.True(agent.Transform.Position.x < before.x);
    }

    [Fact]
    public void NextPositionStaysOnTheMeshAndWarpPlacesTheAgent()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var agent = Agent(new Vector3(-3, 0, 1));

        agent.NextPosition = new Vector3(0, 0, 1); // into the wall: stops at its grown side
        AssertNear(new Vector3(-1, 0, 1), agent.NextPosition);
        AssertNear(new Vector3(-1, 0, 1), agent.Transform.Position);

        // With UpdatePosition off, the agent's own position moves to (-3, 0, 3) while the
        // transform stays behind at (-1, 0, 1).
        agent.UpdatePosition = false;
        agent.NextPosition = new Vector3(-3, 0, 3);
        AssertNear(new Vector3(-3, 0, 3), agent.NextPosition);
        AssertNear(new Vector3(-1, 0, 1), agent.Transform.Position);

        // Warp drops the point from y 2.5 onto the platform top at 2. It moves the transform even
        // though UpdatePosition is still off.
        Assert.True(agent.Warp(new Vector3(15, 2.5f, 15)));
        AssertNear(new Vector3(15, 2, 15), agent.Transform.Position);
        Assert.False(agent.HasPath);
        // From the platform the floor cannot be reached: the path is partial, and the agent stays on the platform.
        agent.UpdatePosition = true;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 15)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        host.RunFrames(200, 0.02f);
        Assert.Equal(2f, agent.Transform.Position.y, 3);
        // The platform begins at x = 12, and the radius draws its walkable edge in to 12.5, the
        // nearest it can get to x = 0.
        Assert.InRange(agent.Transform.Position.x, 12.4f, 12.6f);

        Assert.False(agent.Warp(new Vector3(100, 0, 100)));

        // Paths asked of the agent start where it stands and are not walked.
        var path = new NavPath();
        Assert.True(agent.CalculatePath(new Vector3(15, 2, 16), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Either a refusal or a path that is not complete will do, since the floor cannot be
        // reached from up here.
        Assert.False(agent.CalculatePath(new Vector3(0, 0, 0), path) && path.Status == NavPathStatus.Complete);
        var before = agent.Transform.Position;
        agent.Move(new Vector3(0, 0, 10)); // off the platform's edge: it stops there
        // The platform ends at z = 18, so its walkable edge is at 17.5. The bound adds 0.1 of
        // slack.
        Assert.InRange(agent.Transform.Position.z, before.z, 17.6f);
    }

    [Fact]
    public void AnAgentOffTheMeshSaysSoAndJoinsAMeshAddedLater()
    {
        using var host = new HeadlessHost();
        var logs = new List<(string Text, LogType Type)>();
        void OnLog(string text, string stack, LogType type) => logs.Add((text, type));
        // The event is static and outlives the test, so the finally block must unsubscribe even
        // when an assertion fails.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var agent = Agent(new Vector3(-10, 0, 0));
            Assert.False(agent.IsOnNavMesh);
            Assert.Single(logs, l => l.Type == LogType.Warning);
            Assert.False(agent.SetDestination(new Vector3(10, 0, 0)));
            Assert.Contains(logs, l => l.Type == LogType.Error);

            var instance = NavMesh.AddNavMeshData(CodeLevel.Build());
            // The agent joins the new mesh with no frame in between. For the removal below, a
            // frame is run before checking.
            Assert.True(agent.IsOnNavMesh);
            Assert.True(agent.SetDestination(new Vector3(-10, 0, 5)));

            instance.Remove();
            host.Step();
            Assert.False(agent.IsOnNavMesh);
            Assert.False(agent.HasPath);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    // An obstacle carved across the walk: a block with a way round, or a gate across the whole level.
    [Theory]
    [InlineData(true, 10f, NavPathStatus.Complete, true)]
    [InlineData(false, 10f, NavPathStatus.Partial, false)]
    [InlineData(true, 80f, NavPathStatus.Partial, false)]
    public void ACarvedObstacleOnThePathIsPlannedAroundAsAutoRepathSays(bool autoRepath, float length, NavPathStatus status, bool arrives)
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var agent = Agent(new Vector3(-18, 0, -10));
        agent.Speed = 5f;
        agent.Acceleration = 20f;
        agent.AutoRepath = autoRepath;
        Assert.True(agent.SetDestination(new Vector3(-2, 0, -10)));
        // Two corners mean a straight line, so the block placed next is sure to lie across it.
        Assert.Equal(2, agent.Path.CornerCount);
        host.RunFrames(10, 0.02f);

        var go = new GameObject("block");
        go.Transform.Position = new Vector3(-10, 0, -10);
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        // A length of 10 covers z from -15 to -5 and leaves floor on both sides. A length of 80
        // spans the whole 40 m level, so even replanning finds no way through.
        obstacle.Size = new Vector3(2, 2, length);
        obstacle.Carving = true;
        // Carving reaches the mesh and the agent's path as frames run, so the checks wait for two
        // of them.
        host.RunFrames(2, 0.02f);
        Assert.False(NavMesh.SamplePosition(new Vector3(-10, 0, -10), out _, 0.3f, NavMesh.AllAreas), "carved");
        Assert.True(agent.HasPath);
        // Without AutoRepath the agent keeps its path, now marked Partial, even though a way round
        // exists.
        Assert.Equal(status, agent.PathStatus);
        var arrived = host.RunUntil(() => (agent.Transform.Position - new Vector3(-2, 0, -10)).Magnitude < 1e-3f, maxFrames: 600, dt: 0.02f);
        Assert.Equal(arrives, arrived);
        // The block's near side is at x = -11, and the radius puts the stopping place near -11.5.
        if (!arrives)
        {
            // Held at the near side of the block.
            Assert.InRange(agent.Transform.Position.x, -12.8f, -11.2f);
        }
    }
}
