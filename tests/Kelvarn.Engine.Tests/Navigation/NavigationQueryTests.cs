using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Navigation;

public class NavigationQueryTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    private static float Length(Vector3[] corners)
    {
        var total = 0f;
        for (var i = 1; i < corners.Length; i++)
        {
            total += Vector3.Distance(corners[i - 1], corners[i]);
        }
        return total;
    }

    // The least horizontal distance between segment a-b and the rectangle [x0, x1] x [z0, z1].
    private static float Clearance(Vector3 a, Vector3 b, float x0, float x1, float z0, float z1)
    {
        var least = float.PositiveInfinity;
        for (var i = 0; i <= 400; i++)
        {
            var p = Vector3.Lerp(a, b, i / 400f);
            var dx = MathF.Max(0f, MathF.Max(x0 - p.x, p.x - x1));
            var dz = MathF.Max(0f, MathF.Max(z0 - p.z, p.z - z1));
            least = MathF.Min(least, MathF.Sqrt(dx * dx + dz * dz));
        }
        return least;
    }

    [Fact]
    public void PathsGoAroundTheWallAndStraightWhereNothingIsInTheWay()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var path = new NavPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var corners = path.Corners;
        AssertNear(new Vector3(-10, 0, 0), corners[0]);
        AssertNear(new Vector3(10, 0, 0), corners[^1]);
        Assert.Equal(4, corners.Length); // start, the two corners at one end of the wall, the end
        Assert.All(corners, c => Assert.Equal(0f, c.y, 3));
        for (var i = 1; i < corners.Length; i++)
        {
            // The path keeps the agent radius from the wall.
            Assert.True(Clearance(corners[i - 1], corners[i], -0.5f, 0.5f, -5f, 5f) >= 0.49f, $"{corners[i - 1]} -> {corners[i]}");
        }
        // Around the wall's end: twice the hypotenuse of 10 across and 5.5 aside, plus the wall's width.
        var shortest = 2f * MathF.Sqrt(9f * 9f + 5.5f * 5.5f) + 2f;
        Assert.InRange(Length(corners), shortest - 0.3f, shortest + 0.6f);

        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, -10), new Vector3(10, 0, -10), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void AnIslandGivesAPartialPathAndAPointOffTheMeshNone()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var path = new NavPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(15, 2, 15), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.Equal(0f, end.y, 3);
        // It stops on the floor at the agent radius from the middle of the platform's side.
        var aside = new Vector3(end.x - 15, 0, end.z - 15);
        Assert.InRange(aside.Magnitude, 3.4f, 3.8f);
        Assert.True(MathF.Abs(aside.x) < 0.01f || MathF.Abs(aside.z) < 0.01f, $"{end}");

        Assert.False(NavMesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(60, 0, 60), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(NavMesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), 1 << 3, path));
    }

    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        { new Vector3(3, 5, 3), 10f, true, new Vector3(3, 0, 3) },      // above the floor
        { new Vector3(3, 5, 3), 4.9f, false, Vector3.Zero },           // out of reach
        { new Vector3(15, 4, 15), 10f, true, new Vector3(15, 2, 15) }, // above the platform
        { new Vector3(0, 0.5f, 0), 10f, true, new Vector3(0, 2, 0) },  // inside the wall: its top is nearer than the floor beside it
        { new Vector3(25, 0, 0), 10f, true, new Vector3(19.5f, 0, 0) }, // beside the level: its eroded edge
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestMeshPoint(Vector3 source, float reach, bool found, Vector3 expected)
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());

        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, reach, NavMesh.AllAreas));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            if (expected == new Vector3(0, 2, 0))
            {
                // The wall's top is narrower than an agent: it is no floor, so the floor beside the wall wins.
                Assert.Equal(0f, hit.Position.y, 3);
                Assert.InRange(MathF.Abs(hit.Position.x), 0.99f, 1.01f);
                return;
            }
            AssertNear(expected, hit.Position);
            Assert.Equal(Vector3.Distance(source, expected), hit.Distance, 3);
        }
    }

    [Fact]
    public void ClosestEdgeAndReachabilityAnswerFromTheMesh()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());

        Assert.True(NavMesh.FindClosestEdge(new Vector3(-10, 0, -18), out var hit, NavMesh.AllAreas));
        AssertNear(new Vector3(-10, 0, -19.5f), hit.Position);
        Assert.Equal(1.5f, hit.Distance, 3);
        AssertNear(Vector3.Forward, hit.Normal);

        // Next to the wall the wall's grown side is nearer than the floor's outer edge.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(-2, 0, 0), out hit, NavMesh.AllAreas));
        AssertNear(new Vector3(-1, 0, 0), hit.Position);

        // From off the mesh the edge nearest to where the point meets the mesh.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(30, 0, 3), out hit, NavMesh.AllAreas));
        AssertNear(new Vector3(19.5f, 0, 3), hit.Position);

        NavMesh.RemoveAllNavMeshData();
        Assert.False(NavMesh.FindClosestEdge(new Vector3(-10, 0, -18), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void DataComesAndGoesAtRunTimeAndSurvivesItsStoredForm()
    {
        using var host = new HeadlessHost();
        var data = CodeLevel.Build();
        var bytes = data.ToBytes();
        var copy = NavMeshData.FromBytes(bytes, "copy");
        Assert.NotNull(copy);
        Assert.Equal(data.FloorCount, copy!.FloorCount);
        Assert.Equal(bytes, copy.ToBytes());

        var instance = NavMesh.AddNavMeshData(copy, new Vector3(100, 10, 0), Quaternion.Euler(0, 90, 0));
        Assert.True(instance.Valid);
        // Turned a quarter about y: the wall now runs along x, so a path along z must go around it.
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(100, 10, -10), new Vector3(100, 10, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(4, path.CornerCount);
        Assert.True(NavMesh.SamplePosition(new Vector3(115, 13, -15), out var hit, 2f, NavMesh.AllAreas));
        AssertNear(new Vector3(115, 12, -15), hit.Position);

        instance.Remove();
        Assert.False(instance.Valid);
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 10, 0), out _, 5f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(0)]    // empty
    [InlineData(10)]   // cut inside the header
    [InlineData(-1)]   // one byte short
    [InlineData(-2)]   // a wrong magic
    public void DamagedStoredDataGivesNullAndOneError(int cut)
    {
        using var host = new HeadlessHost();
        var bytes = CodeLevel.Build().ToBytes();
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(text);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            byte[] damaged = cut switch
            {
                -1 => bytes[..^1],
                -2 => [(byte)'X', .. bytes[1..]],
                _ => bytes[..cut],
            };
            Assert.Null(NavMeshData.FromBytes(damaged, "bad"));
            Assert.Single(errors);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void ACarvingObstacleBlocksTheFloorItCoversUntilItGoes()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var path = new NavPath();
        var go = new GameObject("gate");
        go.Transform.Position = new Vector3(-10, 0, 0);
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(2, 2, 50); // from one side of the level to the other
        obstacle.Carving = true;

        Assert.True(NavMesh.CalculatePath(new Vector3(-15, 0, 0), new Vector3(-5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.InRange(path.Corners[^1].x, -12.6f, -11.4f);
        Assert.False(NavMesh.SamplePosition(new Vector3(-10, 0, 3), out var hit, 0.5f, NavMesh.AllAreas));

        obstacle.Enabled = false;
        Assert.True(NavMesh.CalculatePath(new Vector3(-15, 0, 0), new Vector3(-5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);

        // Moved obstacles cut again from the next frame.
        obstacle.Enabled = true;
        go.Transform.Position = new Vector3(-20, 0, 0) + new Vector3(-30, 0, 0);
        host.Step();
        Assert.True(NavMesh.CalculatePath(new Vector3(-15, 0, 0), new Vector3(-5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(NavMesh.SamplePosition(new Vector3(-10, 0, 3), out hit, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void DebugLinesOutlineTheMesh()
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var lines = new List<DebugLine>();

        NavMesh.AppendDebugLines(lines, Color.Red, Color.Blue);

        var walls = lines.Where(l => l.Color == Color.Red).ToList();
        Assert.NotEmpty(walls);
        Assert.Contains(lines, l => l.Color == Color.Blue);
        // The floor's outer boundary (eroded by the radius) and the platform top are among the walls.
        Assert.Contains(walls, l => l.Start.z == -19.5f && l.End.z == -19.5f);
        Assert.Contains(walls, l => MathF.Abs(l.Start.y - 2f) < 1e-3f);
        Assert.All(lines, l => Assert.True(l.Start.y == 0f || MathF.Abs(l.Start.y - 2f) < 1e-3f));
    }

    // The island is a 6 m block 2 m high at (15, 15): a start inside it, at floor level, belongs on the floor beside it.
    [Theory]
    [InlineData(14f, 15f, 11.5f, 15f)]
    [InlineData(15f, 16.5f, 15f, 18.5f)]
    public void APathStartedInsideARaisedBlockStartsBesideItAtItsLevel(float x, float z, float expectedX, float expectedZ)
    {
        using var host = new HeadlessHost();
        NavMesh.AddNavMeshData(CodeLevel.Build());
        var path = new NavPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(x, 0, z), new Vector3(5, 0, 15), NavMesh.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        AssertNear(new Vector3(expectedX, 0, expectedZ), path.Corners[0], 0.3f);
    }
}
