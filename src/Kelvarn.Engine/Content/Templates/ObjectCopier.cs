/*
 * Copies a live object tree in two passes. CopyNode and CopyOne first create the objects and
 * components, recording source-to-copy links in map and component pairs in pairs; Copy then
 * transfers stored members, passing values through Remap. The split matters because a member may
 * refer to an object later in the tree, whose copy must exist before the reference can be
 * redirected. Parenting, world pose and activation follow in that order.
 */
using System.Collections;

namespace Kelvarn.Engine;

/// <summary>
/// Deep copies of an object tree: every object and component, stored members copied, references inside the tree
/// remapped to the copies (assets stay shared). The copy is built inactive and then takes the original's active
/// flag, so its creation hooks run once it is complete: parent before children, components in add order.
/// </summary>
internal static class ObjectCopier
{
    public static GameObject Copy(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original))
        {
            throw new ArgumentException("The object to copy is destroyed.", nameof(original));
        }
        // Keys are compared by identity, so an Equals override on an engine object cannot merge
        // two sources. Both objects and components are keys.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyNode(original.Transform, null, map, pairs);
        root.Name = original.Name + "(Clone)";
        foreach (var (from, to) in pairs)
        {
            // CopyOne has already set the parent and local pose, and copying Transform members
            // again could disturb them. RectTransform is not a Transform subclass, so its members
            // do go through the loop below.
            if (from is Transform)
            {
                continue;
            }
            foreach (var member in ComponentTypes.MembersOf(from.GetType()))
            {
                // A member that fails is logged and skipped, so the rest of the copy still
                // completes. Reflection wraps a setter's exception, hence the use of
                // InnerException in the message.
                try
                {
                    member.Set(to, Remap(member.Get(from), map));
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException)
                {
                    EngineLog.LogWarning("copy of " + original.Name + ": " + from.GetType().Name + "." + member.Name + " not copied: " + (e.InnerException ?? e).Message);
                }
            }
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }
        // World values are applied after parenting, because attaching with the local pose kept
        // would move a pose set earlier.
        if (position is { } p)
        {
            root.Transform.Position = p;
        }
        if (rotation is { } r)
        {
            root.Transform.Rotation = r;
        }
        // Must stay last: activating earlier would run creation hooks before members and pose are
        // in place. A copy of an inactive original stays inactive.
        root.SetActive(original.ActiveSelf);
        return root;
    }

    /// <summary>Copies the tree parent first, children in order, with an explicit stack so depth costs no call stack.</summary>
    private static GameObject CopyNode(Transform from, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        GameObject? root = null;
        var stack = new Stack<(Transform From, Transform? Parent)>();
        stack.Push((from, parent));
        while (stack.Count > 0)
        {
            var (node, under) = stack.Pop();
            var go = CopyOne(node, under, map, pairs);
            // The first node popped is the starting one, so its copy is the root.
            root ??= go;
            var children = node.ChildList;
            // Pushed in reverse because the stack returns the last push first: for children A and
            // B, B is pushed, then A, so A and its whole subtree are copied before B. This keeps
            // sibling order.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push((children[i], go.Transform));
            }
        }
        return root!;
    }

    private static GameObject CopyOne(Transform from, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var source = from.GameObject;
        var go = new GameObject(source.Name);
        if (parent is null)
        {
            // The root is switched off before components are added, which holds back activation
            // for the whole tree.
            go.SetActive(false);
        }
        else
        {
            // Attached before its own flag is set, so a child marked active still sits under the
            // inactive root and does not wake early.
            go.Transform.SetParent(parent, false);
            go.SetActive(source.ActiveSelf);
        }
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        go.Transform.LocalPosition = from.LocalPosition;
        go.Transform.LocalRotation = from.LocalRotation;
        go.Transform.LocalScale = from.LocalScale;
        map[source] = go;
        foreach (var c in source.ComponentList.ToArray())
        {
            // A destroyed component gets no map entry, so a member that refers to it keeps the old
            // reference.
            if (!EngineObject.IsAlive(c))
            {
                continue;
            }
            // The transform comes with the new object and is reused, not added twice. Other
            // components are created from their runtime type, so a subclass stays that subclass.
            var copy = c switch
            {
                Transform => go.Transform,
                RectTransform => RectTransform.Of(go),
                _ => go.AddComponent(c.GetType()),
            };
            map[c] = copy;
            pairs.Add((c, copy));
        }
        return go;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject obj:
                // Objects missing from the map, such as assets or objects outside the tree, are
                // returned unchanged and so stay shared.
                return map.GetValueOrDefault(obj, obj);
            // Non-primitive elements may hold references, so they are remapped one by one into a
            // new array; primitive arrays cannot, and a plain clone is enough.
            case Array array when array.GetType().GetElementType() is { } element && !element.IsPrimitive:
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return copy;
            case Array primitives:
                return primitives.Clone();
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // A new list of the same closed type keeps the copy from sharing, and later
                // changing, the original's list.
                var fresh = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    fresh.Add(Remap(item, map));
                }
                return fresh;
            default:
                // Strings, numbers and structs pass through as they are. So do other reference
                // types, such as dictionaries: the copy shares the instance, and engine references
                // inside are not remapped.
                return value;
        }
    }
}
