/*
 * Covers CommonHelper's work on the object tree: lookup by path, name and tag, walking, layers,
 * destroying children, reparenting, resetting and adding components. Each test builds a small
 * hierarchy under its own HeadlessHost, mostly through Child, and compares the helper's answer
 * with the objects it kept. Two themes run through the lookups and walks: the order of results
 * follows the hierarchy, and a null root is accepted. Frames matter only for delayed destruction,
 * where the host has to be stepped before the children are gone.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// Shares the collection with other engine tests so that xUnit does not run them in parallel.
/// </summary>
[Collection("Engine")]
public class CommonHelperObjectsTests
{
    /// <summary>
    /// Passing false to SetParent keeps the local transform as it is. New children go behind their
    /// siblings, and the ordering tests rely on that.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void TransformFindStartsAtTheObjectsOwnName()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = Child(root, "a");
        var b = Child(a, "b");

        Assert.Same(root, CommonHelper.TransformFind(root, "root"));
        Assert.Same(a, CommonHelper.TransformFind(root, "root/a"));
        Assert.Same(b, CommonHelper.TransformFind(root, "root/a/b"));
        Assert.Null(CommonHelper.TransformFind(root, "other/a"));
        // The object a does exist under root, but the path must begin with the start object's own
        // name, so leaving that out finds nothing.
        Assert.Null(CommonHelper.TransformFind(root, "a"));
        Assert.Null(CommonHelper.TransformFind(root, "root/x"));
        Assert.Null(CommonHelper.TransformFind(null, "root"));
    }

    [Fact]
    public void FindChildTriesTheDirectLookupThenTheChildrenInOrder()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var first = Child(root, "first");
        var second = Child(root, "second");
        // This target lies three levels below first, while another of the same name sits directly
        // under second.
        var deepUnderFirst = Child(Child(Child(first, "x"), "y"), "target");
        Child(second, "target");
        var direct = Child(second, "other");
        var hidden = Child(root, "hidden");
        hidden.SetActive(false);
        var underHidden = Child(hidden, "inactiveOnly");

        // The deeper target wins because the search finishes the whole branch of first before it
        // looks into second. Depth does not decide, sibling order does.
        Assert.Same(deepUnderFirst.Transform, CommonHelper.FindChild(root.Transform, "target"));
        // A path with a slash is resolved by the direct lookup, before any descent into the
        // children.
        Assert.Same(direct.Transform, CommonHelper.FindChild(root.Transform, "second/other"));
        // Unlike the list and tag queries, this lookup also finds objects below an inactive
        // parent.
        Assert.Same(underHidden.Transform, CommonHelper.FindChild(root.Transform, "inactiveOnly"));
        Assert.Null(CommonHelper.FindChild(root.Transform, "none"));
        Assert.Null(CommonHelper.FindChild(null, "target"));
    }

    [Fact]
    public void ListAndTagQueriesSkipInactiveObjectsAndKeepHierarchyOrder()
    {
        using var host = new HeadlessHost();
        Tags.Define("Marked");
        var root = new GameObject("n");
        var a = Child(root, "a");
        var an = Child(a, "n");
        var bn = Child(root, "n");
        var hidden = Child(root, "n");
        hidden.SetActive(false);
        root.Tag = "Marked";
        an.Tag = "Marked";
        hidden.Tag = "Marked";

        // The start object counts as a match itself. Then an comes before bn, because the branch
        // of a is walked before the next sibling, and hidden is left out though its name fits.
        Assert.Equal(new[] { root.Transform, an.Transform, bn.Transform }, CommonHelper.FindChildList(root.Transform, "n"));
        // A null root gives null here, not an empty list, so callers have to check before they
        // loop.
        Assert.Null(CommonHelper.FindChildList(null, "n"));

        // The list starts with an object that lacks the tag. It is gone from the result, which
        // shows that the helper clears the list before filling it.
        var result = new List<GameObject> { a };
        CommonHelper.FindObjectsWithTag(root, result, "Marked");
        Assert.Equal(new[] { root, an }, result);
        // The clearing happens for a null root too, so old results cannot be taken for new ones.
        CommonHelper.FindObjectsWithTag(null, result, "Marked");
        Assert.Empty(result);
    }

    [Fact]
    public void ForEachChildrenVisitsParentsBeforeChildren()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r");
        var a = Child(root, "a");
        Child(a, "a1");
        Child(a, "a2");
        Child(root, "b");

        var seen = new List<string>();
        // The last argument decides whether the start object is visited as well. With true it
        // comes first, and with false the walk begins at its children.
        CommonHelper.ForEachChildren(root, go => seen.Add(go.Name), true);
        Assert.Equal(new[] { "r", "a", "a1", "a2", "b" }, seen);

        seen.Clear();
        // This overload hands an extra value through to the callback, so the callback need not
        // capture it.
        CommonHelper.ForEachChildren(root, "t", (go, text) => seen.Add(go.Name + text), false);
        Assert.Equal(new[] { "at", "a1t", "a2t", "bt" }, seen);

        CommonHelper.ForEachChildren(null, go => seen.Add("never"), true);
        Assert.DoesNotContain("never", seen);
    }

    [Fact]
    public void SetGOLayerStopsAtANodeAlreadyOnTheLayerUnlessLuaUse()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r") { Layer = 5 };
        var child = Child(root, "c");
        child.Layer = 3;

        // The root is already on layer 5, which ends the call there, and the child keeps layer 3.
        // With luaUse the walk goes on regardless.
        CommonHelper.SetGOLayer(root.Transform, 5);
        Assert.Equal(3, child.Layer);

        CommonHelper.SetGOLayer(root.Transform, 5, luaUse: true);
        Assert.Equal(5, child.Layer);

        // The root is on 5 and not yet on 7, so even the plain call goes down and changes both.
        CommonHelper.SetGOLayer(root.Transform, 7);
        Assert.Equal(new[] { 7, 7 }, new[] { root.Layer, child.Layer });
    }

    [Fact]
    public void DestroyChildrenKeepsTheNode()
    {
        using var host = new HeadlessHost();
        var now = new GameObject("now");
        var later = new GameObject("later");
        for (var i = 0; i < 5; i++)
        {
            Child(now, "c" + i);
            Child(later, "c" + i);
        }

        // Children vanish from the parent during the loop here. Five of them show that none is
        // skipped as the list shrinks.
        CommonHelper.DestroyChildren(now.Transform, immediate: true);
        CommonHelper.DestroyChildren(later.Transform);
        Assert.Equal(0, now.Transform.ChildCount);
        // Delayed destruction leaves the children attached until the frame has run, so code that
        // counts them in the same frame still sees all five.
        Assert.Equal(5, later.Transform.ChildCount);

        host.Step();
        Assert.Equal(0, later.Transform.ChildCount);
        Assert.True(EngineObject.IsAlive(now) && EngineObject.IsAlive(later));
    }

    [Fact]
    public void SetParentStyles()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var keepWorld = new GameObject("w");
        keepWorld.Transform.Position = new Vector3(1, 2, 3);
        // Without a style argument the world position is kept, so the local values must make up
        // for the parent's offset and scale.
        CommonHelper.SetParent(keepWorld.Transform, parent.Transform);
        Assert.Same(parent.Transform, keepWorld.Transform.Parent);
        Assert.True(keepWorld.Transform.Position == new Vector3(1, 2, 3));

        var keepLocal = new GameObject("l");
        keepLocal.Transform.Position = new Vector3(1, 2, 3);
        keepLocal.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        CommonHelper.SetParent(keepLocal.Transform, parent.Transform, SetParentStyle.KeepLocalTransform);
        Assert.True(keepLocal.Transform.LocalPosition == new Vector3(1, 2, 3));
        Assert.True(keepLocal.Transform.LocalScale == Vector3.One);
        // The local position is scaled by 2 and then moved by the parent's position: (1, 2, 3)
        // becomes (2, 4, 6) and then (12, 4, 6).
        Assert.True(keepLocal.Transform.Position == new Vector3(12, 4, 6));

        var reset = new GameObject("r");
        reset.Transform.Position = new Vector3(5, 5, 5);
        reset.Transform.LocalScale = new Vector3(3, 3, 3);
        CommonHelper.SetParent(reset.Transform, parent.Transform, SetParentStyle.ResetLocal);
        Assert.True(reset.Transform.LocalPosition == Vector3.Zero);
        Assert.True(reset.Transform.LocalScale == Vector3.One);

        var alone = new GameObject("a");
        alone.Transform.Position = new Vector3(7, 7, 7);
        // Making an object its own parent and passing a null parent both do nothing. Even the
        // reset is left out, or the position would no longer be (7, 7, 7).
        CommonHelper.SetParent(alone.Transform, alone.Transform, SetParentStyle.ResetLocal);
        CommonHelper.SetParent(alone.Transform, null, SetParentStyle.ResetLocal);
        Assert.Null(alone.Transform.Parent);
        Assert.True(alone.Transform.Position == new Vector3(7, 7, 7));
    }

    [Fact]
    public void ResetTransformKeepsTheScaleWhenAsked()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        go.Transform.LocalPosition = new Vector3(1, 1, 1);
        go.Transform.LocalRotation = Quaternion.Euler(10, 20, 30);
        go.Transform.LocalScale = new Vector3(2, 2, 2);

        // The scale is left alone only when changeScale is false; the second call shows that the
        // default resets it to one.
        CommonHelper.ResetTransform(go.Transform, changeScale: false);
        Assert.True(go.Transform.LocalPosition == Vector3.Zero);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.True(go.Transform.LocalScale == new Vector3(2, 2, 2));

        CommonHelper.ResetTransform(go.Transform);
        Assert.True(go.Transform.LocalScale == Vector3.One);
    }

    [Fact]
    public void AddComponentReturnsTheExistingOne()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("g");
        var first = CommonHelper.AddComponent<BoxCollider>(go);
        // The helper looks for a component of that type first, so calling it twice does not stack
        // a second collider on the object.
        Assert.Same(first, CommonHelper.AddComponent<BoxCollider>(go));
        Assert.Single(go.GetComponents<BoxCollider>());
    }
}
