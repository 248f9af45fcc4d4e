/*
 * Checks two scene queries of CommonHelper: the sweep that looks for another capsule in the way of
 * a move, and the snap of a position to walkable ground. Where a test installs a FakePhysics, it
 * sets Hits or MeshPoints, calls the helper, then compares the returned value, the ref fixPos and,
 * in some tests, the recorded LastCast. One test runs with no physics set up, and the last bakes a
 * small level and lets the engine answer. Each test creates its HeadlessHost first, and since
 * using declarations dispose in reverse order, the host goes down last.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

public class CommonHelperGroundTests
{
    /// <summary>
    /// The default height of 2 matters to the slide test, which expects the sweep's end points at y
    /// -2 and 2, one full height either side of the centre.
    /// </summary>
    private static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return capsule;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 1e-4, because normalising and scaling vectors
    /// leaves small rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SlideModePushesTheTargetEndOutOfTheOtherCapsule()
    {
        using var host = new HeadlessHost();
        using var physics = new FakePhysics();
        var self = Capsule("self", new Vector3(0, 0, 0), 1f);
        // The radii add up to 1 + 0.5 = 1.5, the gap that slide mode has to restore between the
        // two centres.
        var other = Capsule("other", new Vector3(4.5f, 0, 0), 0.5f);
        var box = new GameObject("box").AddComponent<BoxCollider>();
        // The sweeping capsule itself and a box come first in the list, so the helper has to pass
        // over both before it reaches the capsule that counts.
        physics.Hits = [new RaycastHit(self, Vector3.Zero, Vector3.Up, 0), new RaycastHit(box, Vector3.One, Vector3.Up, 1), new RaycastHit(other, new Vector3(3, 0, 0), Vector3.Left, 2)];

        // A start value far from the expected result, so the later comparison proves that the
        // helper wrote to the ref argument.
        var fixPos = new Vector3(-9, -9, -9);
        // The move vector has length 8 but the distance is 4. The target end is (4, 0, 0) only if
        // the vector is normalised before it is scaled.
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(8, 0, 0), 4f, ref fixPos, isSlide: true));

        // Target end (4, 0, 0) is 0.5 from the other centre; it moves to 1.5 from it, away from it.
        AssertNear(new Vector3(3, 0, 0), fixPos);
        // Value throws when no sweep was recorded, so the test also fails if the helper answers
        // without casting.
        var cast = physics.LastCast!.Value;
        AssertNear(new Vector3(0, -2, 0), cast.Point1);
        AssertNear(new Vector3(0, 2, 0), cast.Point2);
        Assert.Equal(1f, cast.Radius);
        AssertNear(Vector3.Right, cast.Direction);
        Assert.Equal(4f, cast.MaxDistance);
    }

    [Fact]
    public void BlockingModeStopsAtTheRadiusFromTheHitPointKeepingHeight()
    {
        using var host = new HeadlessHost();
        using var physics = new FakePhysics();
        var self = Capsule("self", new Vector3(0, 1, 0), 1f);
        var other = Capsule("other", new Vector3(4, 1, 0), 0.5f);
        // The hit point's height of 7 differs from the capsule's 1 on purpose. Flat distance is 3,
        // less the radius 1 gives x = 2, and y must stay 1 instead of following the hit.
        physics.Hits = [new RaycastHit(other, new Vector3(3, 7, 0), Vector3.Left, 2)];

        var fixPos = Vector3.Zero;
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(1, 0, 0), 5f, ref fixPos));
        AssertNear(new Vector3(2, 1, 0), fixPos);

        // A sweep that starts overlapping reports the zero point: the object stays where it is.
        physics.Hits = [new RaycastHit(other, Vector3.Zero, Vector3.Left, 0)];
        // fixPos still holds (2, 1, 0) from the call before, so getting the capsule's own position
        // back shows that it was written again.
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(1, 0, 0), 5f, ref fixPos));
        AssertNear(new Vector3(0, 1, 0), fixPos);

        // Out of reach (k >= r + distance): no correction either.
        physics.Hits = [new RaycastHit(other, new Vector3(30, 1, 0), Vector3.Left, 2)];
        // The hit point is 30 away and the limit is 1 + 5 = 6. The call still returns true, so a
        // caller sees a block even though fixPos is just the present position.
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(1, 0, 0), 5f, ref fixPos));
        AssertNear(new Vector3(0, 1, 0), fixPos);
    }

    [Fact]
    public void NoOtherCapsuleLeavesFixPosUnwritten()
    {
        using var host = new HeadlessHost();
        using var physics = new FakePhysics();
        var self = Capsule("self", Vector3.Zero, 1f);
        var box = new GameObject("box").AddComponent<BoxCollider>();
        var gone = Capsule("gone", Vector3.One, 1f);
        // After this the C# reference is still not null but the engine object is dead, which is a
        // different case from the null collider in the list below.
        EngineObject.DestroyImmediate(gone.GameObject);
        // Each hit has its own reason to be ignored: not a capsule, the sweeping capsule itself, a
        // destroyed capsule, and no collider at all.
        physics.Hits = [new RaycastHit(box, Vector3.One, Vector3.Up, 1), new RaycastHit(self, Vector3.One, Vector3.Up, 1), new RaycastHit(gone, Vector3.One, Vector3.Up, 1), new RaycastHit(null, Vector3.One, Vector3.Up, 1)];

        var fixPos = new Vector3(5, 5, 5);
        Assert.False(CommonHelper.IsRaycastOtherCollider(self, Vector3.Forward, 1f, ref fixPos, true));
        Assert.True(fixPos == new Vector3(5, 5, 5));

        // A box collider sweeps with radius 1 and a zero direction for a tiny move.
        physics.Hits = [new RaycastHit(box, Vector3.One, Vector3.Up, 1)];
        // The collider passed in need not be a capsule. This one has no radius to read, so the
        // sweep is expected to use 1.
        Assert.False(CommonHelper.IsRaycastOtherCollider(box, new Vector3(1e-6f, 0, 0), 1f, ref fixPos));
        Assert.Equal(1f, physics.LastCast!.Value.Radius);
        Assert.True(physics.LastCast!.Value.Direction == Vector3.Zero);
    }

    [Fact]
    public void WithoutABackendNothingBlocksAndTheGroundIsThePositionItself()
    {
        using var host = new HeadlessHost();
        var self = Capsule("self", Vector3.Zero, 1f);
        var fixPos = Vector3.One;
        Assert.False(CommonHelper.IsRaycastOtherCollider(self, Vector3.Forward, 1f, ref fixPos));
        // With no ground to ask for, the input position comes back unchanged, so callers cannot
        // tell this result from a point already on the ground.
        Assert.True(CommonHelper.GetGroundPosition(new Vector3(1, 2, 3)) == new Vector3(1, 2, 3));
    }

    [Fact]
    public void GroundPositionIsTheNearestMeshPointWithinReach()
    {
        using var host = new HeadlessHost();
        using var physics = new FakePhysics();
        physics.MeshPoints.Add(new Vector3(0, 0, 0));
        physics.MeshPoints.Add(new Vector3(0, 3, 0));
        physics.MeshPoints.Add(new Vector3(50, 0, 0));

        // The query is 1 away from (0, 3, 0) and 4 away from the origin, so the nearer point wins
        // although it was added second.
        Assert.True(CommonHelper.GetGroundPosition(new Vector3(0, 4, 0)) == new Vector3(0, 3, 0));
        // The closest point, (50, 0, 0), is 20 away. The default reach does not cover that and the
        // input comes back, while a reach of 25 in the next call finds the point.
        Assert.True(CommonHelper.GetGroundPosition(new Vector3(30, 0, 0)) == new Vector3(30, 0, 0));
        Assert.True(CommonHelper.GetGroundPosition(new Vector3(30, 0, 0), 25f) == new Vector3(50, 0, 0));
    }

    [Fact]
    public void TheEngineAnswersGroundAndCapsuleBlockingOnABakedLevel()
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, 1.5f, 0);
        // A box 1 high centred at y 1.5 spans 1 to 2, and 20 wide it ends at x = 10 and z = 10.
        // The collider has to exist before the bake, which reads the scene's colliders.
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders());

        // The floor's top is at 2: a point above it snaps down, one beside the level stays.
        AssertNear(new Vector3(3, 2, -4), CommonHelper.GetGroundPosition(new Vector3(3, 7, -4)));
        // Snapping works upwards too: from 3 below the surface the point is lifted to 2.
        AssertNear(new Vector3(3, 2, -4), CommonHelper.GetGroundPosition(new Vector3(3, -1, -4)));
        AssertNear(new Vector3(40, 2, 0), CommonHelper.GetGroundPosition(new Vector3(40, 2, 0)));

        // Real sweeps: another capsule ahead blocks, one already touching gives the zero point and no move.
        var self = Capsule("self", new Vector3(0, 3, 0), 0.5f);
        var other = Capsule("other", new Vector3(4, 3, 0), 0.5f);
        var fixPos = Vector3.Zero;
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(1, 0, 0), 5f, ref fixPos));
        // The other capsule's near side is at x = 3.5, and less the own radius of 0.5 the stop is
        // near 3. Only loose bounds are checked, since the exact contact point comes from the real
        // sweep.
        Assert.True(fixPos.x > 0f && fixPos.x < 4f, $"{fixPos}");
        // Centres 0.8 apart with radii adding up to 1 means the two capsules overlap before the
        // sweep starts.
        other.Transform.Position = new Vector3(0.8f, 3, 0);
        // No frame is stepped here, so the moved transform is handed to physics by hand before the
        // next sweep.
        Engine.Physics.SyncTransforms();
        fixPos = Vector3.One;
        Assert.True(CommonHelper.IsRaycastOtherCollider(self, new Vector3(1, 0, 0), 5f, ref fixPos));
        AssertNear(new Vector3(0, 3, 0), fixPos);
    }
}
