/*
 * Checks the world bounds that capsule and box colliders report for their pose, scale and shape,
 * and the empty answers that physics and navigation queries give when the test opens no host.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Physics;

public class ColliderTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldBoundsFollowPoseScaleAndAxis()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("c");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0, 1, 0);
        // The scale doubles the offset as well as the shape: the centre's y is 2 + 2 * 1 = 4, the
        // radius 1 and the height 6.
        AssertNear(new Vector3(1, 4, 3), capsule.Bounds.center);
        AssertNear(new Vector3(2, 6, 2), capsule.Bounds.Size);

        capsule.Direction = 0;
        capsule.Height = 0.2f; // never shorter than its diameter
        AssertNear(new Vector3(2, 2, 2), capsule.Bounds.Size);

        var boxObject = new GameObject("b");
        boxObject.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var box = boxObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 1, 2);
        // A quarter turn about y swaps the x and z extents, so 4 x 1 x 2 becomes 2 x 1 x 4.
        AssertNear(new Vector3(2, 1, 4), box.Bounds.Size);
    }

    [Fact]
    public void DefaultBackendsFindNothing()
    {
        Assert.Empty(Engine.Physics.CapsuleCastAll(Vector3.Zero, Vector3.Up, 1f, Vector3.Forward, 10f));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 10f, NavMesh.AllAreas));
        Assert.False(hit.Hit);
    }
}
