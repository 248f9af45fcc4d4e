/*
 * Turns a TemplateGraph into live objects in passes whose order matters. Measure runs first, so a
 * graph that is too deep or over budget throws before any object is made. Build then creates
 * objects and components in node order, and fills fields only when all of them exist, so a
 * reference may point to a later node. Active flags are applied last. The objects and components
 * arrays keep the graph's own indices, which is how stored references find their targets.
 */
namespace Kelvarn.Engine.Content;

/// <summary>
/// Builds live objects from a stored graph: objects with their pose, components by registered type, then their
/// fields (references to objects of the graph, to components and to assets resolved here). An unknown type or
/// field is logged as a warning and skipped; the rest is built.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// The root objects of <paramref name="graph"/> in graph order. Before anything is made, the objects it would
    /// make (template copies included) are counted against <paramref name="budget"/> and their depth is checked.
    /// </summary>
    public static List<GameObject> Build(TemplateGraph graph, string source, Func<string, Type, EngineObject?> resolveAsset, ObjectBudget budget)
    {
        var count = graph.Nodes.Count;
        var originals = Measure(graph, source, resolveAsset, budget);
        var objects = new GameObject[count];
        var components = new Component?[count][];
        var roots = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var node = graph.Nodes[i];
            // Only the root of a template copy gets a slot in the objects array; objects inside
            // the copy have no node index here.
            var go = node.Template is not null ? CopyOf(originals[i], node.Name) : new GameObject(node.Name);
            objects[i] = go;
            if (node.Parent >= 0)
            {
                // The parent must have a lower index than its child, since a later slot in the
                // array is still empty.
                go.Transform.SetParent(objects[node.Parent].Transform, false);
            }
            else
            {
                roots.Add(go);
            }
            // Written after parenting, so the stored numbers end up as the local pose whatever
            // SetParent did. On a template copy they replace the pose of the template's root.
            go.Transform.LocalPosition = node.LocalPosition;
            go.Transform.LocalRotation = node.LocalRotation;
            go.Transform.LocalScale = node.LocalScale;
            if (node.Template is not null)
            {
                // A copy keeps its template's layer and tag.
            }
            else
            {
                // An undefined tag is dropped; the stored layer still holds.
                go.Layer = node.Layer;
                if (Tags.IsDefined(node.Tag))
                {
                    go.Tag = node.Tag;
                }
                else
                {
                    EngineLog.LogWarning(source + ": tag \"" + node.Tag + "\" of " + node.Name + " is not defined");
                }
            }
            // Runs for template copies too, so a node's own components come on top of those the
            // template brought along.
            components[i] = AddComponents(go, node, source);
        }

        object? Reference(TemplateValue v, Type target)
        {
            switch (v.Kind)
            {
                case TemplateValueKind.NodeRef:
                    var go = objects[v.Node];
                    // The member's type decides: one that can hold a GameObject gets the object
                    // itself, any other gets the component of its type on that object. A member
                    // typed EngineObject therefore receives the object, not a component.
                    return target.IsAssignableFrom(typeof(GameObject)) ? go : go.GetComponent(target);
                case TemplateValueKind.ComponentRef:
                    // The slot is null when AddComponents skipped that component; the converter
                    // accepts null, so the referring member is set to null.
                    return v.Component < 0 ? objects[v.Node].Transform : components[v.Node][v.Component];
                default:
                    // ValueConverter calls this only for the three reference kinds, so what
                    // remains is an asset reference, whose Scalar is text.
                    return resolveAsset((string)v.Scalar!, target);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var node = graph.Nodes[i];
            for (var c = 0; c < node.Components.Count; c++)
            {
                // An empty slot was already warned about when the component was skipped, so its
                // fields are passed over silently.
                if (components[i][c] is { } component)
                {
                    SetFields(component, node.Components[c], source, Reference);
                }
            }
        }
        for (var i = 0; i < count; i++)
        {
            // Waits until all fields are written, so whatever SetActive sets off finds values and
            // references in place.
            objects[i].SetActive(graph.Nodes[i].Active);
        }
        return roots;
    }

    /// <summary>A copy of a stored template named like its node; an empty object when the template is not loaded.</summary>
    private static GameObject CopyOf(GameObject? original, string name)
    {
        if (original is null)
        {
            // The empty object keeps the node's slot filled, so its children and references to it
            // still have a target. Measure has already logged the warning.
            return new GameObject(name);
        }
        var copy = EngineObject.Instantiate(original);
        copy.Name = name;
        return copy;
    }

    /// <summary>Resolves the copied templates and spends the objects the graph will make; too many or too deep throws.</summary>
    private static GameObject?[] Measure(TemplateGraph graph, string source, Func<string, Type, EngineObject?> resolveAsset, ObjectBudget budget)
    {
        var count = graph.Nodes.Count;
        var originals = new GameObject?[count];
        var depth = new int[count];
        // A template used by many nodes is walked once; keys compare by reference, so two distinct
        // originals never share an entry.
        var sizes = new Dictionary<GameObject, (int Objects, int Height)>(ReferenceEqualityComparer.Instance);
        // A long, because the sum of many int counts could pass the int range before the budget
        // sees it.
        long objects = 0;
        for (var i = 0; i < count; i++)
        {
            var node = graph.Nodes[i];
            // A root has depth 0 and its child 1. This reads the parent's entry, so it too relies
            // on parents coming first.
            depth[i] = node.Parent < 0 ? 0 : depth[node.Parent] + 1;
            // These defaults describe a plain node, and also a template that is not loaded, for
            // which CopyOf makes one empty object.
            var height = 0;
            var made = 1;
            if (node.Template is { } template)
            {
                if (resolveAsset(template, typeof(GameObject)) is GameObject original)
                {
                    originals[i] = original;
                    if (!sizes.TryGetValue(original, out var size))
                    {
                        size = SizeOf(original);
                        sizes[original] = size;
                    }
                    (made, height) = size;
                }
                else
                {
                    EngineLog.LogWarning(source + ": template " + template + " of " + node.Name + " is not loaded");
                }
            }
            // The deepest object made by a node at depth 3 with a template of height 2 lies at 5.
            // A depth equal to the limit passes.
            if (depth[i] + height > ObjectBudget.MaxDepth)
            {
                throw new BundleFormatException(source + ": objects nest deeper than " + ObjectBudget.MaxDepth + " at " + node.Name);
            }
            objects += made;
        }
        // Spent in one sum after the loop, so a graph rejected for its depth leaves the budget
        // untouched.
        budget.Spend(objects, source);
        return originals;
    }

    /// <summary>Objects in a tree and its height below the root, walked without recursion.</summary>
    private static (int Objects, int Height) SizeOf(GameObject root)
    {
        // A lone root gives (1, 0); a root with one child and one grandchild gives (3, 2).
        var objects = 0;
        var height = 0;
        var stack = new Stack<(Transform Node, int Depth)>();
        stack.Push((root.Transform, 0));
        while (stack.Count > 0)
        {
            var (node, d) = stack.Pop();
            objects++;
            height = Math.Max(height, d);
            foreach (var child in node.ChildList)
            {
                stack.Push((child, d + 1));
            }
        }
        return (objects, height);
    }

    private static Component?[] AddComponents(GameObject go, TemplateNode node, string source)
    {
        // One slot per stored component, null where it was skipped, so later components keep the
        // index that stored references use.
        var added = new Component?[node.Components.Count];
        for (var c = 0; c < added.Length; c++)
        {
            var typeName = node.Components[c].TypeName;
            var type = ComponentTypes.Find(typeName);
            if (type is null)
            {
                EngineLog.LogWarning(source + ": unknown component type \"" + typeName + "\" on " + node.Name + " skipped");
                continue;
            }
            try
            {
                // The two transform types are obtained from the object instead of added, yet still
                // fill their slot so that their stored fields are applied.
                added[c] = type == typeof(Transform) ? go.Transform
                    : type == typeof(RectTransform) ? RectTransform.Of(go)
                    : go.AddComponent(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException)
            {
                EngineLog.LogWarning(source + ": component " + typeName + " on " + node.Name + " cannot be added: " + e.Message);
            }
        }
        return added;
    }

    private static void SetFields(Component component, TemplateComponent stored, string source, Func<TemplateValue, Type, object?> reference)
    {
        // Each field stands alone: one that is missing, does not convert or is refused leaves the
        // others to go on. Fields are set in stored order, so for a repeated name the last
        // accepted value wins.
        var type = component.GetType();
        foreach (var (name, value) in stored.Fields)
        {
            var member = ComponentTypes.Member(type, name);
            if (member is null)
            {
                EngineLog.LogWarning(source + ": " + stored.TypeName + " has no stored field \"" + name + "\"; skipped");
                continue;
            }
            if (!ValueConverter.TryConvert(value, member.Type, reference, out var converted))
            {
                EngineLog.LogWarning(source + ": " + stored.TypeName + "." + name + " cannot take a " + value.Kind + " value; skipped");
                continue;
            }
            try
            {
                member.Set(component, converted);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException)
            {
                // Reflection wraps what a property setter throws, so the inner message is the one
                // that tells the cause.
                EngineLog.LogWarning(source + ": " + stored.TypeName + "." + name + " refused its value: " + (e.InnerException ?? e).Message);
            }
        }
    }
}
