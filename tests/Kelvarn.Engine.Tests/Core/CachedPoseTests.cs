/*
 * Builds short parent chains, reads a value at the leaf, changes something above it and reads
 * again. The reads between the changes matter: they fill the cache, so a change that failed to
 * reach the leaf would show up as an old value. The first test does this for world positions, the
 * second for ActiveInHierarchy.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

/// <summary>World values are cached: every change above a transform must still reach it.</summary>
public class CachedPoseTests
{
    [Fact]
    public void ChangesAnywhereAboveReachACachedWorldPose()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);

        root.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), leaf.Position);
        mid.LocalRotation = Quaternion.Euler(0, 90, 0);
        // A turn of 90 degrees about y takes the leaf's offset (1, 0, 0) to (0, 0, -1), and the
        // root adds its height of 5.
        Assert.True((leaf.Position - new Vector3(0, 5, -1)).Magnitude < 1e-4f);
        root.LocalScale = new Vector3(2, 2, 2);
        // The root's scale doubles the offset below it to (0, 0, -2) but leaves the root's own
        // position alone.
        Assert.True((leaf.Position - new Vector3(0, 5, -2)).Magnitude < 1e-4f);
        Assert.True((leaf.InverseTransformPoint(leaf.Position)).Magnitude < 1e-4f);

        var other = new GameObject("other").Transform;
        other.Position = new Vector3(10, 0, 0);
        // With false, mid keeps its local rotation and drops the old root's scale, so the leaf
        // sits at (10, 0, 0) plus (0, 0, -1).
        mid.SetParent(other, false);
        Assert.True((leaf.Position - new Vector3(10, 0, -1)).Magnitude < 1e-4f);
        // With true, the world pose is kept while the parent goes away, so the leaf must not move.
        mid.SetParent(null, true);
        Assert.True((leaf.Position - new Vector3(10, 0, -1)).Magnitude < 1e-4f);
    }

    [Fact]
    public void ActiveInHierarchyFollowsAncestorsAndReparenting()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var child = new GameObject("child");
        var leaf = new GameObject("leaf");
        child.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(child.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // The leaf's own flag was never cleared, so it becomes active as soon as it leaves the
        // inactive root.
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(child.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        child.SetActive(false);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        child.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        EngineObject.DestroyImmediate(root);
        // The leaf was never switched off itself; being destroyed along with the root is enough to
        // make it inactive.
        Assert.False(leaf.ActiveInHierarchy);
    }
}
