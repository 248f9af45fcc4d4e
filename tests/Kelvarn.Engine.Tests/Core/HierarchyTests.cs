/*
 * Checks lookups and structure changes on the object tree: search by name, path, component type
 * and tag, layer masks, reparenting and messages by method name. Most lookups differ in whether
 * they see inactive objects, so tests mix active and inactive ones and check which come back.
 * Markers carry a Label so that the order of results can be compared as text.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : Behaviour
    {
        public string Label { get; set; } = "";
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Keeps the local pose and adds the object as the last sibling, so the order of calls is
        // the order of the children.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindByNameAndPathSkipsInactiveObjects()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        var camera = Child(canvas, "LoadingUICamera");
        var hidden = Child(canvas, "Hidden");
        hidden.SetActive(false);
        var deep = Child(hidden, "Deep");
        var persistentCanvas = new GameObject("Canvas");
        EngineObject.DontDestroyOnLoad(persistentCanvas);
        var onlyPersistent = Child(persistentCanvas, "Only");

        // A leading slash makes no difference, and a bare name also finds an object below the root
        // level.
        Assert.Same(camera, GameObject.Find("Canvas/LoadingUICamera"));
        Assert.Same(camera, GameObject.Find("/Canvas/LoadingUICamera"));
        Assert.Same(camera, GameObject.Find("LoadingUICamera"));
        Assert.Null(GameObject.Find("Hidden"));
        // Deep is switched on itself but sits under an inactive parent, which hides it from both
        // path and name search.
        Assert.Null(GameObject.Find("Canvas/Hidden/Deep"));
        Assert.Null(GameObject.Find("Deep"));
        // Scenes first, then the persistent set.
        Assert.Same(canvas, GameObject.Find("Canvas"));
        // The first Canvas has no such child, so the search must go on to the second root of the
        // same name instead of stopping at the first match.
        Assert.Same(onlyPersistent, GameObject.Find("Canvas/Only"));
        persistentCanvas.SetActive(false);
        Assert.Null(GameObject.Find("Only"));

        // Child lookup includes inactive children.
        Assert.Same(hidden.Transform, canvas.Transform.Find("Hidden"));
        Assert.Same(deep.Transform, canvas.Transform.Find("Hidden/Deep"));
        // Each path segment looks at direct children only, and Deep is a grandchild of the canvas.
        Assert.Null(canvas.Transform.Find("Deep"));
        Assert.Null(canvas.Transform.Find("Nope/Deep"));
    }

    [Fact]
    public void ComponentsInChildrenComeInHierarchyOrder()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        // Marker a1 is added before a, so the expected lists show that order comes from the tree
        // and not from when components were added.
        foreach (var (go, label) in new[] { (root, "root"), (a1, "a1"), (a, "a"), (b, "b1"), (b, "b2") })
        {
            go.AddComponent<Marker>().Label = label;
        }
        a.SetActive(false);
        // Inactive a takes a1 out with it, although a1's own flag is still on. Passing true brings
        // both back.
        Assert.Equal(new[] { "root", "b1", "b2" }, root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        Assert.Equal(new[] { "root", "a", "a1", "b1", "b2" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Label));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "root", "b1", "b2", "a", "a1" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Label));
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal("b1", b.GetComponent<Marker>()!.Label);
        Assert.Equal(2, b.GetComponents<Marker>().Length);
        // The new leaf has no marker, so the nearest ancestor answers. That ancestor is found even
        // though a, above it, is inactive.
        Assert.Equal("a1", Child(a1, "leaf").GetComponentInParent<Marker>()!.Label);
        Assert.Equal("root", Child(root, "bare").GetComponentInParent<Marker>()!.Label);
    }

    [Fact]
    public void FirstComponentAndTagSearchCoverActiveObjectsOnly()
    {
        using var host = new HeadlessHost();
        Tags.Define("Enemy");
        var off = new GameObject("off");
        off.AddComponent<Marker>().Label = "off";
        off.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Marker>();
        // A disabled component on an active object is passed over just like one on an inactive
        // object, which leaves only the last marker.
        disabled.Enabled = false;
        var on = new GameObject("on").AddComponent<Marker>();
        on.Label = "on";
        Assert.Same(on, GameObject.FindFirstComponent<Marker>());

        off.Tag = "Enemy";
        on.GameObject.Tag = "Enemy";
        Assert.Equal(new[] { on.GameObject }, GameObject.FindAllWithTag("Enemy"));
        Assert.True(on.CompareTag("Enemy"));
        // A tag that was never defined throws instead of simply not matching, so a misspelt tag is
        // noticed.
        Assert.Throws<ArgumentException>(() => on.CompareTag("NoSuchTag"));
        Assert.Throws<ArgumentException>(() => on.GameObject.Tag = "NoSuchTag");
    }

    [Fact]
    public void LayersHaveNames()
    {
        Layers.Define(9, "Entity");
        Assert.Equal(9, Layers.NameToLayer("Entity"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("Unknown"));
        // Entity sets bit 9 and Default bit 0, giving 513. The unknown name adds no bit, although
        // NameToLayer returns -1 for it.
        Assert.Equal((1 << 9) | 1, LayerMask.GetMask("Entity", "Default", "Unknown"));
        // Valid layers must fit the 32 bits of a mask, so 31 is the highest and 32 is just past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("l").Layer = 32);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseAndRefusesCycles()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(10, 0, 5);
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.Transform.Position == new Vector3(10, 0, 5));
        // The parent is turned 90 degrees about y, which maps its local x axis to world -z. The
        // world offset (0, 0, 5) therefore becomes -5 along local x.
        Assert.True(child.Transform.LocalPosition == new Vector3(-5, 0, 0));
        Assert.DoesNotContain(child, SceneLoader.ActiveScene.GetRootObjects());

        var other = new GameObject("other");
        other.Transform.SetParent(parent.Transform, keepWorld: false);
        Assert.True(other.Transform.Position == new Vector3(10, 0, 0));

        // Putting the parent under its own child is ignored without an exception, and the parent
        // stays a root.
        parent.Transform.SetParent(child.Transform);
        Assert.Null(parent.Transform.Parent);
        Assert.Same(parent.Transform, child.Transform.Root);

        child.Transform.SetParent(null);
        Assert.Contains(child, SceneLoader.ActiveScene.GetRootObjects());
        Assert.True(child.Transform.Position == new Vector3(10, 0, 5));
    }

    [Fact]
    public void SendMessageCallsMatchingMethods()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("proxy");
        var receiver = go.AddComponent<Receiver>();
        // The result is 1 when the receiver's method takes the message and 0, not an exception,
        // when no method has that name.
        Assert.Equal(1, go.SendMessage("OnSdkMessage", "hello"));
        Assert.Equal("hello", receiver.Last);
        Assert.Equal(0, go.SendMessage("Missing", "x"));
    }

    private sealed class Receiver : Behaviour
    {
        public string? Last { get; private set; }

        /// <summary>
        /// Found through its name as a string, so renaming it would break the call without a
        /// compile error.
        /// </summary>
        public void OnSdkMessage(string text) => Last = text;
    }
}
