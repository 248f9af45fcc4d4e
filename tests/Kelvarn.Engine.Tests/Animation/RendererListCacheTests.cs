/*
 * Drives one RendererListCache through a single long sequence of hierarchy changes and compares
 * its list with a fresh component search after each. SameAsSearch makes that comparison, while
 * direct asserts pin the cases where the expected list is known. The steps build on each other:
 * each starts from the hierarchy the previous ones left, so moving or removing one changes what
 * the later ones test.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Animation;

/// <summary>
/// A player's renderer list is kept while its subtree stands still and equals a fresh search after every change
/// a search could see: a child added, moved away or deactivated, a renderer added or destroyed, the object itself
/// deactivated or destroyed.
/// </summary>
public sealed class RendererListCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A destroyed root is not searched; the expected list then stays empty. The comparison is by
    /// element and order, so the cache must also keep the search's order.
    /// </summary>
    private static void SameAsSearch(GameObject root, RendererListCache cache)
    {
        var fresh = new List<Renderer>();
        if (!root.IsDestroyed)
        {
            root.GetComponentsInChildren(false, fresh);
        }
        Assert.Equal(fresh, cache.Of(root));
    }

    [Fact]
    public void TheListStandsUntilTheSubtreeChanges()
    {
        var root = new GameObject("root");
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        var bodyMesh = body.AddComponent<MeshRenderer>();
        var cache = new RendererListCache();

        var first = cache.Of(root);
        Assert.Equal([bodyMesh], first);
        var version = root.Transform.SubtreeVersion;
        _host.Step();
        // The same list instance, not just an equal one: a frame without changes must neither
        // rebuild the list nor advance the subtree version.
        Assert.Same(first, cache.Of(root));
        Assert.Equal(version, root.Transform.SubtreeVersion);

        var arm = new GameObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        var armMesh = arm.AddComponent<SkinnedMeshRenderer>();
        SameAsSearch(root, cache);
        Assert.Equal([bodyMesh, armMesh], cache.Of(root));

        arm.SetActive(false);
        SameAsSearch(root, cache);
        arm.SetActive(true);
        SameAsSearch(root, cache);

        var elsewhere = new GameObject("elsewhere");
        arm.Transform.SetParent(elsewhere.Transform, false);
        SameAsSearch(root, cache);
        arm.Transform.SetParent(root.Transform, false);
        SameAsSearch(root, cache);

        EngineObject.Destroy(bodyMesh);
        // The frame runs between Destroy and the comparison, so the cache is checked against the
        // hierarchy as it stands after that frame.
        _host.Step();
        SameAsSearch(root, cache);

        body.AddComponent<MeshRenderer>();
        SameAsSearch(root, cache);

        var above = new GameObject("above");
        root.Transform.SetParent(above.Transform, false);
        // The change happens outside the root's own subtree, yet it makes the root inactive in the
        // hierarchy, so the cached list must empty and later come back.
        above.SetActive(false);
        Assert.Empty(cache.Of(root));
        above.SetActive(true);
        SameAsSearch(root, cache);

        EngineObject.Destroy(arm);
        _host.Step();
        SameAsSearch(root, cache);
        EngineObject.Destroy(root);
        _host.Step();
        Assert.Empty(cache.Of(root));
    }
}
