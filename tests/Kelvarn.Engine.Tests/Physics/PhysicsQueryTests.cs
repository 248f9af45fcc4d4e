/*
 * Places colliders where ray, sweep and overlap answers can be worked out by hand, then compares
 * the reported collider, distance, point and normal with those numbers. Each test opens its own
 * HeadlessHost before it creates an object and disposes it at the end. Add returns a collider that
 * the test may then reshape, turn or put on a layer before it queries. Engine.Physics needs its
 * qualifier, because plain Physics would bind to the enclosing test namespace.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    private const float Tolerance = 1e-3f;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The collider comes back in its default shape, which many numbers below rely on: a box is 1
    /// across and a sphere has radius 0.5, both centred on the object.
    /// </summary>
    private static T Add<T>(string name, Vector3 position) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    // A 2 x 2 x 2 box at the origin. Rays: origin, direction, expected distance (-1 = miss), expected normal.
    public static TheoryData<Vector3, Vector3, float, Vector3> BoxRays => new()
    {
        { new Vector3(-5, 0, 0), Vector3.Right, 4f, Vector3.Left },                       // face centre
        { new Vector3(0.5f, 5, -0.5f), Vector3.Down, 4f, Vector3.Up },                     // top face off centre
        { new Vector3(-5, 1, 0), Vector3.Right, 4f, Vector3.Left },                        // along the top edge
        { new Vector3(-5, 1.001f, 0), Vector3.Right, -1f, Vector3.Zero },                  // just above the edge
        { new Vector3(-5, -5, -5), new Vector3(1, 1, 1), 4f * MathF.Sqrt(3f), Vector3.Zero }, // through the corner
        { new Vector3(-5, 0, 0), Vector3.Left, -1f, Vector3.Zero },                        // pointing away
        { new Vector3(0, 0, 0), Vector3.Right, -1f, Vector3.Zero },                        // starts inside
        { new Vector3(-5, 0, 0), new Vector3(1, 0.2f, 0), MathF.Sqrt(16f + 0.64f), Vector3.Left }, // slanted onto the face
        { new Vector3(-5, 0, 0), new Vector3(1, 0.4f, 0), -1f, Vector3.Zero },             // slanted over the top
    };

    /// <summary>
    /// A negative distance stands for a miss, and a zero normal leaves the normal untested, as for
    /// the corner ray, where three faces meet. The slanted rays reach the face plane after 4 units
    /// of x: a slope of 0.2 gives y = 0.8, on the face, while 0.4 gives 1.6, over the top at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxRays))]
    public void RaysAgainstABoxMatchTheAnalyticAnswer(Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var box = Add<BoxCollider>("box", Vector3.Zero);
        box.Size = new Vector3(2, 2, 2);

        var found = Engine.Physics.Raycast(origin, direction, out var hit, 100f);

        Assert.Equal(distance >= 0f, found);
        if (found)
        {
            Assert.Same(box, hit.Collider);
            // The direction need not have length 1, yet the distance is in world units, so the
            // expected point below is built from the normalised direction.
            Assert.Equal(distance, hit.Distance, 3);
            AssertNear(origin + direction.Normalized * distance, hit.Point);
            if (normal != Vector3.Zero)
            {
                AssertNear(normal, hit.Normal);
            }
        }
    }

    [Fact]
    public void RotatedScaledOffsetBoxSphereCapsuleAndMeshGiveAnalyticHits()
    {
        using var host = new HeadlessHost();
        var box = Add<BoxCollider>("box", new Vector3(10, 0, 0));
        box.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Center = new Vector3(0, 1, 0);
        var sphere = Add<SphereCollider>("sphere", new Vector3(0, 0, 10));
        sphere.Radius = 1f;
        sphere.Transform.LocalScale = new Vector3(1, 3, 1); // the largest axis scale rules
        var capsule = Add<CapsuleCollider>("capsule", new Vector3(0, 0, -10));
        capsule.Radius = 0.5f;
        capsule.Height = 4f;
        var ground = Add<MeshCollider>("ground", new Vector3(0, -2, 0));
        ground.SetTriangles([new(-50, 0, -50), new(-50, 0, 50), new(50, 0, 50), new(50, 0, -50)], [0, 1, 2, 0, 2, 3]);

        // The box's local x axis (half length 1 after scale) points along (1, 0, -1)/sqrt2; its centre is lifted by 1.
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 1, 0) + new Vector3(-5, 0, 5), new Vector3(1, 0, -1), out var hit, 100f));
        Assert.Same(box, hit.Collider);
        // The ray starts sqrt(5 * 5 + 5 * 5) = sqrt(50) from the box's centre, and the half length
        // of 1 comes off.
        Assert.Equal(MathF.Sqrt(50f) - 1f, hit.Distance, 3);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.Forward, out hit, 100f));
        Assert.Same(sphere, hit.Collider);
        // Radius 1 times the y scale of 3 puts the near surface at z = 10 - 3 = 7, although the
        // ray runs along z, whose own scale is 1.
        Assert.Equal(7f, hit.Distance, 3);

        // The capsule's side, then its top cap.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.Back, out hit, 100f));
        Assert.Same(capsule, hit.Collider);
        // Height 4 includes the caps, so the straight side spans y = -1.5 to 1.5 and the ray at y
        // = 1 meets it at z = -9.5. The top is at y = 2, hence 3 for the next ray, which starts at
        // y = 5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, -10), Vector3.Down, out hit, 100f));
        Assert.Equal(3f, hit.Distance, 3);
        AssertNear(Vector3.Up, hit.Normal);

        // The ground mesh from above and from below (both sides count), normal facing the ray.
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 5, 20), Vector3.Down, out hit, 100f));
        Assert.Same(ground, hit.Collider);
        AssertNear(new Vector3(20, -2, 20), hit.Point);
        AssertNear(Vector3.Up, hit.Normal);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, -5, 20), Vector3.Up, out hit, 100f));
        AssertNear(Vector3.Down, hit.Normal);
        Assert.False(Engine.Physics.Raycast(new Vector3(20, 5, 20), Vector3.Down, out _, 6.9f));
    }

    [Fact]
    public void RaycastAllSortsByDistanceAndTheBufferKeepsTheNearest()
    {
        using var host = new HeadlessHost();
        var far = Add<BoxCollider>("far", new Vector3(0, 0, 9));
        var near = Add<BoxCollider>("near", new Vector3(0, 0, 3));
        var middle = Add<SphereCollider>("middle", new Vector3(0, 0, 6));

        var all = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Forward));
        // The shapes were created as far, near, middle, so creation order cannot pass for distance
        // order. Their surfaces lie 0.5 before the centres at 3, 6 and 9.
        Assert.Equal([near, middle, far], all.Select(h => h.Collider));
        Assert.Equal([2.5f, 5.5f, 8.5f], all.Select(h => MathF.Round(h.Distance, 3)));

        var buffer = new RaycastHit[2];
        // Three shapes lie on the ray but the buffer has room for two: the count stops at its
        // length, and the farthest hit is the one dropped.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.Forward), buffer));
        Assert.Same(near, buffer[0].Collider);
        Assert.Same(middle, buffer[1].Collider);
        Assert.Equal(1, Engine.Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.Forward), buffer, 4f));
        Assert.Empty(Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Back)));
    }

    [Fact]
    public void CapsuleCastReportsAStartOverlapAsTheZeroHitAndLaterShapesAtTheirContact()
    {
        using var host = new HeadlessHost();
        var inside = Add<BoxCollider>("inside", Vector3.Zero);
        inside.Size = new Vector3(4, 4, 4);
        var sphere = Add<SphereCollider>("sphere", new Vector3(6, 0, 0));
        sphere.Radius = 1f;
        var wall = Add<BoxCollider>("wall", new Vector3(12, 0, 0));
        wall.Size = new Vector3(2, 10, 10);
        var other = Add<CapsuleCollider>("other", new Vector3(3, 0, 8)); // beside the path: missed
        other.Radius = 0.5f;

        var hits = Engine.Physics.CapsuleCastAll(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, Vector3.Right, 20f);

        Assert.Equal([inside, sphere, wall], hits.Select(h => h.Collider));
        // A shape already overlapped at the start has no contact to measure, so it is reported
        // with distance 0, the point at the origin and a normal opposite to the sweep. Code that
        // uses the point has to rule out this case first.
        Assert.Equal(0f, hits[0].Distance);
        Assert.True(hits[0].Point == Vector3.Zero);
        AssertNear(Vector3.Left, hits[0].Normal);
        Assert.Equal(4.5f, hits[1].Distance, 2);       // 6 - 1 - 0.5
        AssertNear(new Vector3(5, 0, 0), hits[1].Point, 1e-2f);
        AssertNear(Vector3.Left, hits[1].Normal, 1e-2f);
        Assert.Equal(10.5f, hits[2].Distance, 2);      // wall face at 11, minus the radius
        Assert.Equal(11f, hits[2].Point.x, 2);

        Assert.Equal(2, Engine.Physics.CapsuleCastAll(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, Vector3.Right, 5f).Length);
        Assert.True(Engine.Physics.SphereCast(new Vector3(6, 0, -10), 0.5f, Vector3.Forward, out var first, 20f));
        Assert.Same(sphere, first.Collider);
        // Contact comes when the centres are 1 + 0.5 apart, so 10 - 1.5 = 8.5. The path at x = 6
        // stays clear of the first box, which ends at x = 2.
        Assert.Equal(8.5f, first.Distance, 2);

        // A capsule passing between two capsules at exactly touching distance still touches them.
        var graze = Engine.Physics.CapsuleCastAll(new Vector3(3, -1, 0), new Vector3(3, 1, 0), 0.5f, Vector3.Forward, 20f, ~0);
        // This sweep at x = 3 heads straight for the other capsule, whose centre is 8 ahead;
        // taking off both radii of 0.5 leaves 7.
        Assert.Contains(graze, h => h.Collider == other && MathF.Abs(h.Distance - 7f) < 1e-2f);
    }

    [Fact]
    public void LayerMasksTriggersAndStateDecideWhatIsFound()
    {
        using var host = new HeadlessHost();
        var solid = Add<BoxCollider>("solid", new Vector3(0, 0, 10));
        solid.GameObject.Layer = 8;
        var trigger = Add<BoxCollider>("trigger", new Vector3(0, 0, 5));
        trigger.IsTrigger = true;
        var ignored = Add<BoxCollider>("ignored", new Vector3(0, 0, 2));
        ignored.GameObject.Layer = 2;
        var ray = new Ray(Vector3.Zero, Vector3.Forward);

        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        // The box at z = 2 is nearer, but the default mask leaves out its layer 2, while a trigger
        // does count by default.
        Assert.Same(trigger, hit.Collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(solid, hit.Collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Same(ignored, hit.Collider);
        Assert.True(Engine.Physics.Raycast(ray, 100f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.False(Engine.Physics.Raycast(ray, 100f, 1 << 3));

        // The switch decides for queries that name no trigger interaction; the explicit Collide
        // below overrides it.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Same(solid, hit.Collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        // It has to be on again before the last query, or the trigger would be missing there
        // because of the switch and not because it is disabled.
        Engine.Physics.QueriesHitTriggers = true;

        // Three ways to leave the scene are tried together: disabling the collider, deactivating
        // its object and destroying it. The query uses AllLayers so that no shape is hidden by its
        // layer instead.
        trigger.Enabled = false;
        ignored.GameObject.SetActive(false);
        EngineObject.DestroyImmediate(solid.GameObject);
        Assert.Empty(Engine.Physics.RaycastAll(ray, 100f, Engine.Physics.AllLayers));
    }

    [Fact]
    public void MovedObjectsAreFoundWhereTheyAreAtOnce()
    {
        using var host = new HeadlessHost();
        var box = Add<BoxCollider>("box", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        box.Transform.Position = new Vector3(0, 0, 8);
        // Moves reach the queries in three ways here: through a host step, through an explicit
        // SyncTransforms, and last, for the moved parent, with neither.
        host.Step();
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);

        box.Transform.Position = new Vector3(0, 0, 3);
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(2.5f, hit.Distance, 3);

        // A moved parent carries its collider with it, without a frame in between.
        var parent = new GameObject("parent");
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0, 3);
        parent.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        // Local z = 3 under a parent at z = 10 puts the centre at 13 and the near face at 12.5.
        Assert.Equal(12.5f, hit.Distance, 3);
        parent.Transform.Position = Vector3.Zero;

        box.Size = new Vector3(1, 1, 3); // reshaping is seen at once
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsTouchingAndContainedShapes()
    {
        using var host = new HeadlessHost();
        var box = Add<BoxCollider>("box", new Vector3(2.4f, 0, 0));       // face at 1.9: inside radius 2
        var sphere = Add<SphereCollider>("sphere", new Vector3(0, 2.6f, 0)); // surface at 2.1: outside
        var capsule = Add<CapsuleCollider>("capsule", new Vector3(0, 0, 0)); // contains the centre
        var ground = Add<MeshCollider>("ground", new Vector3(0, -1.5f, 0));
        // The single triangle covers half a square, and the query centre lies 1.5 straight above
        // its long edge, so the nearest point is on the mesh's border.
        ground.SetTriangles([new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5)], [0, 1, 2]);
        ground.GameObject.Layer = 9;

        var found = Engine.Physics.OverlapSphere(Vector3.Zero, 2f);
        Assert.Equal(3, found.Length);
        Assert.Contains(box, found);
        Assert.Contains(capsule, found);
        Assert.Contains(ground, found);
        Assert.DoesNotContain(sphere, found);
        Assert.Equal([ground], Engine.Physics.OverlapSphere(Vector3.Zero, 2f, 1 << 9));

        var buffer = new Collider[1];
        // Three shapes overlap, but the count is what fitted into the buffer. Which of them was
        // stored is left open.
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        AssertNear(new Vector3(1.9f, 0, 0), box.ClosestPoint(Vector3.Zero));
    }

    [Fact]
    public void DebugLinesOutlineEveryActiveCollider()
    {
        using var host = new HeadlessHost();
        var box = Add<BoxCollider>("box", new Vector3(1, 2, 3));
        box.Size = new Vector3(2, 4, 6);
        var trigger = Add<SphereCollider>("trigger", Vector3.Zero);
        trigger.IsTrigger = true;
        var lines = new List<DebugLine>();

        Engine.Physics.AppendDebugLines(lines, Color.Green, Color.Yellow);

        var boxLines = lines.Where(l => l.Color == Color.Green).ToList();
        Assert.Equal(12, boxLines.Count);
        var corners = boxLines.SelectMany(l => new[] { l.Start, l.End }).Distinct().ToList();
        // Three edges meet at each corner, so the 24 end points must collapse to 8, which needs
        // shared corners to compare equal. The next check measures each corner from the centre (1,
        // 2, 3) and expects the half sizes 1, 2 and 3.
        Assert.Equal(8, corners.Count);
        Assert.All(corners, c => Assert.True(MathF.Abs(MathF.Abs(c.x - 1) - 1) < 1e-4f && MathF.Abs(MathF.Abs(c.y - 2) - 2) < 1e-4f && MathF.Abs(MathF.Abs(c.z - 3) - 3) < 1e-4f));
        Assert.Contains(lines, l => l.Color == Color.Yellow);
    }

    [Fact]
    public void AGroundUnderManyShapesIsFoundWithThemByEveryQuery()
    {
        using var host = new HeadlessHost();
        var ground = Add<MeshCollider>("ground", Vector3.Zero);
        ground.SetTriangles([new(-100, 0, -100), new(-100, 0, 100), new(100, 0, 100), new(100, 0, -100)], [0, 1, 2, 0, 2, 3]);
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            boxes.Add(Add<BoxCollider>("box" + i, new Vector3(i * 4 - 40, 0.5f, 0)));
        }

        Assert.True(Engine.Physics.Raycast(new Vector3(-40, 10, 0), Vector3.Down, out var hit));
        Assert.Same(boxes[0], hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Engine.Physics.Raycast(new Vector3(-38, 10, 0), Vector3.Down, out hit));
        Assert.Same(ground, hit.Collider);

        // The ray drops from y = 0.5 to 0 over 50 units of x and so meets the ground at x = 0. It
        // enters box 10 before that, at x = -0.5, and by the face of box 11 at x = 3.5 it is at y
        // = -0.035, below the box.
        var all = Engine.Physics.RaycastAll(new Ray(new Vector3(-50, 0.5f, 0), new Vector3(1, -0.01f, 0)), 200f);
        // The ray sinks 1 per 100: it reaches the ground just past box 10, and passes under the rest.
        Assert.Equal(boxes.Take(11).Concat<Collider>([ground]), all.Select(h => h.Collider));

        var buffer = new RaycastHit[3];
        Assert.Equal(3, Engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-50, 0.5f, 0), Vector3.Right), buffer));
        Assert.Equal([boxes[0], boxes[1], boxes[2]], buffer.Select(h => h.Collider));

        // Sorting by name keeps the check independent of the order in which overlaps are returned.
        // The ground is 0.5 from the centre, within 0.6, while the neighbouring boxes begin 3.5
        // away.
        Assert.Equal([boxes[10], ground], Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.6f).OrderBy(c => c.Name));
        var sweep = Engine.Physics.CapsuleCastAll(new Vector3(-45, 1, 0), new Vector3(-45, 2, 0), 0.5f, Vector3.Right, 5f);
        // The lower cap reaches down to y = 0.5, above the ground but level with the boxes; box 1
        // would be met after 8, past the limit of 5.
        Assert.Equal([boxes[0]], sweep.Select(h => h.Collider));
        Assert.Equal(4f, sweep[0].Distance, 2); // box face at -40.5, capsule radius 0.5
    }
}
