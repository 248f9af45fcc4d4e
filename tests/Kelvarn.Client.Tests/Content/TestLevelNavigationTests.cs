/*
 * Loads the built test level into a headless host and queries it as the game would, through
 * physics rays, ground heights, navigation paths and a walking agent. Both tests start from
 * LoadLevel, which opens the bundles, loads the scene and steps once. The expected numbers are
 * positions and sizes of objects in the level, so moving a crate or barrel there means updating
 * them here.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Content;

/// <summary>The built test level: its colliders answer rays and its baked navigation data answers the ground, paths and agents.</summary>
public class TestLevelNavigationTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The caller owns the returned host and must dispose it. The props and barrel bundles are
    /// opened before the level's own, so what the scene refers to is there when it loads.
    /// </summary>
    internal static HeadlessHost LoadLevel()
    {
        var host = new HeadlessHost();
        Assert.NotNull(Bundle.Open(BuiltContent.Bundle("models/props.gltf.bundle")));
        Assert.NotNull(Bundle.Open(BuiltContent.Bundle("prefab/props/barrel_o.bundle")));
        Assert.NotNull(Bundle.Open(BuiltContent.Bundle("levels/test_01_i.bundle")));
        SceneLoader.Load("test_01");
        // One step lets the loaded scene start up before it is queried. The first test then checks
        // that the navigation surface has been added.
        host.Step();
        return host;
    }

    [Fact]
    public void The_level_answers_rays_and_the_ground_height()
    {
        using var host = LoadLevel();
        Assert.True(GameObject.Find("Navigation")!.GetComponent<NavMeshSurface>()!.IsAdded);

        AssertNear(new Vector3(4, 0, -6), CommonHelper.GetGroundPosition(new Vector3(4, 3, -6)));
        Assert.True(Engine.Physics.Raycast(new Vector3(4, 5, -6), Vector3.Down, out var hit));
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.Equal(0f, hit.Point.y, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(2, 5, 3), Vector3.Down, out hit));
        Assert.Equal("Crate1", hit.Collider!.Name);
        Assert.Equal(1f, hit.Point.y, 3);
        // Barrels are 1.2 m tall, standing at (4, -2) and (-5, 4).
        Assert.True(Engine.Physics.Raycast(new Vector3(4, 5, -2), Vector3.Down, out hit));
        Assert.Equal("body", hit.Collider!.Name);
        // The collider sits on a child named "body", so only the parent's name tells which barrel
        // was hit.
        Assert.Equal("Barrel1", hit.Collider.Transform.Parent!.Name);
        Assert.Equal(1.2f, hit.Point.y, 3);
        // The big crate floats half a metre up: its top is an island of its own.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 3, 5), out var top, 1f, NavMesh.AllAreas));
        // The crate's top is 0.5 below the sample point and the ground is 3 below it, so a search
        // radius of 1 can reach only the top.
        Assert.Equal(2.5f, top.Position.y, 3);
    }

    [Fact]
    public void Paths_go_around_crates_and_end_short_of_the_island()
    {
        using var host = LoadLevel();
        var path = new NavPath();

        // The straight line at x = 2 runs through Crate1 at z = 3, so a valid path needs at least
        // one corner between its ends.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 0), new Vector3(2, 0, 6), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount > 2);
        foreach (var c in path.Corners)
        {
            // Around Crate1 (1 m at (2, 3)) by at least the agent radius.
            var dx = MathF.Max(0f, MathF.Abs(c.x - 2f) - 0.5f);
            // Distance from the corner to a square of half-width 0.5: a corner at (1, 3) gives dx
            // = 0.5 and dz = 0, hence 0.5. The limit of 0.49 leaves a little room for rounding.
            var dz = MathF.Max(0f, MathF.Abs(c.z - 3f) - 0.5f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= 0.49f, $"{c}");
        }

        // An unreachable goal still returns true, but with a Partial status and a last corner on
        // the ground.
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, -6), new Vector3(0, 2.5f, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(0f, path.Corners[^1].y, 3);

        var walker = new GameObject("walker");
        walker.Transform.Position = new Vector3(-6, 0, -6);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 6f;
        agent.Acceleration = 40f;
        Assert.True(agent.SetDestination(new Vector3(6, 0, 7)));
        // 600 steps of 0.02 s allow 12 s. The straight distance is about 17.7, roughly 3 s at
        // speed 6, so only a stuck agent runs out of time.
        Assert.True(host.RunUntil(() => (walker.Transform.Position - agent.Destination).Magnitude < 1e-4f, 600, 0.02f));
        AssertNear(new Vector3(6, 0, 7), walker.Transform.Position, 1e-3f);
    }
}
