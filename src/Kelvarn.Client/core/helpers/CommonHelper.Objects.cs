using Kelvarn.Engine;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Calls the action on the object (when <paramref name="includeRoot"/>) and then on its whole subtree, parents before children.</summary>
    public static void ForEachChildren(GameObject? go, Action<GameObject> action, bool includeRoot)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        if (includeRoot)
        {
            action(go!);
        }
        foreach (var child in go!.Transform.GetChildren())
        {
            ForEachChildren(child.GameObject, action, true);
        }
    }

    /// <summary>The same walk, passing <paramref name="text"/> unchanged to every call.</summary>
    public static void ForEachChildren(GameObject? go, string text, Action<GameObject, string> action, bool includeRoot)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        if (includeRoot)
        {
            action(go!, text);
        }
        foreach (var child in go!.Transform.GetChildren())
        {
            ForEachChildren(child.GameObject, text, action, true);
        }
    }

    /// <summary>
    /// The object at <paramref name="childPath"/> when the path starts with the object's own name
    /// ("root/a/b" below "root"); the object itself for its bare name; null otherwise.
    /// </summary>
    public static GameObject? TransformFind(GameObject? go, string? childPath)
    {
        if (!EngineObject.IsAlive(go) || childPath == null)
        {
            return null;
        }
        var name = go!.Name;
        if (childPath == name)
        {
            return go;
        }
        if (!childPath.StartsWith(name, StringComparison.Ordinal))
        {
            return null;
        }
        var rest = childPath.Length > name.Length + 1 ? childPath[(name.Length + 1)..] : string.Empty;
        return EngineObject.Alive(go.Transform.Find(rest))?.GameObject;
    }

    /// <summary>The engine's lookup of <paramref name="childName"/> below the node, else the first match in the children's subtrees in order.</summary>
    public static Transform? FindChild(Transform? node, string childName)
    {
        if (!EngineObject.IsAlive(node))
        {
            return null;
        }
        var found = node!.Find(childName);
        if (found != null)
        {
            return found;
        }
        foreach (var child in node.GetChildren())
        {
            found = FindChild(child, childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every node of the active subtree (the node included) named exactly <paramref name="childName"/>, in hierarchy order.</summary>
    public static List<Transform>? FindChildList(Transform? node, string childName)
    {
        if (!EngineObject.IsAlive(node))
        {
            return null;
        }
        var result = new List<Transform>();
        foreach (var t in node!.GetComponentsInChildren<Transform>(false))
        {
            if (t.GameObject.Name == childName)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Clears <paramref name="result"/>, then adds every object of the active subtree carrying the tag, in hierarchy order.</summary>
    public static void FindObjectsWithTag(GameObject? go, List<GameObject> result, string tag)
    {
        result.Clear();
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        foreach (var t in go!.GetComponentsInChildren<Transform>(false))
        {
            if (t.GameObject.Tag == tag)
            {
                result.Add(t.GameObject);
            }
        }
    }

    /// <summary>The name the character code uses for <see cref="FindObjectsWithTag"/>.</summary>
    public static void FindGameObjectsWithTag(GameObject? go, List<GameObject> result, string tag) => FindObjectsWithTag(go, result, tag);

    /// <summary>Re-parents <paramref name="child"/> under <paramref name="parent"/>; nothing when either is missing or both are the same.</summary>
    public static void SetParent(Transform? child, Transform? parent, SetParentStyle style = SetParentStyle.KeepWorldTransform)
    {
        if (!EngineObject.IsAlive(child) || !EngineObject.IsAlive(parent) || ReferenceEquals(child, parent))
        {
            return;
        }
        switch (style)
        {
            case SetParentStyle.KeepLocalTransform:
            {
                var position = child!.LocalPosition;
                var scale = child.LocalScale;
                var rotation = child.LocalRotation;
                child.SetParent(parent, true);
                child.LocalPosition = position;
                child.LocalRotation = rotation;
                child.LocalScale = scale;
                break;
            }
            case SetParentStyle.ResetLocal:
                child!.SetParent(parent, true);
                child.LocalScale = Vector3.One;
                child.LocalRotation = Quaternion.Identity;
                child.LocalPosition = Vector3.Zero;
                break;
            default:
                child!.SetParent(parent, true);
                break;
        }
    }

    /// <summary>Local position zero and rotation identity; local scale one only with <paramref name="changeScale"/>.</summary>
    public static void ResetTransform(Transform t, bool changeScale = true)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        if (changeScale)
        {
            t.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Puts the node's object and its subtree on the layer. Without <paramref name="luaUse"/> a node already on
    /// the layer ends the walk there, leaving its subtree as it is.
    /// </summary>
    public static void SetGOLayer(Transform? node, int layer, bool luaUse = false)
    {
        if (!EngineObject.IsAlive(node))
        {
            return;
        }
        var go = node!.GameObject;
        if (go.Layer == layer && !luaUse)
        {
            return;
        }
        go.Layer = layer;
        foreach (var child in node.GetChildren())
        {
            SetGOLayer(child, layer, luaUse);
        }
    }

    /// <summary>Destroys every direct child of the node (at once, or at the end of the frame); the node stays.</summary>
    public static void DestroyChildren(Transform? node, bool immediate = false)
    {
        if (!EngineObject.IsAlive(node))
        {
            return;
        }
        foreach (var child in node!.GetChildren())
        {
            if (immediate)
            {
                EngineObject.DestroyImmediate(child.GameObject);
            }
            else
            {
                EngineObject.Destroy(child.GameObject);
            }
        }
    }

    /// <summary>The object's component of kind T, added when it has none.</summary>
    public static T AddComponent<T>(GameObject go) where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();
}
