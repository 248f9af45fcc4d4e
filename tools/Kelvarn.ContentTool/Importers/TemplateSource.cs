/*
 * Turns a JSON object tree into a flat TemplateGraph in which nodes hold the index of their
 * parent. AddNode walks the tree depth first and appends nodes, while Value converts field values.
 * A field that is a node reference, or an array holding one, gets a null placeholder and an entry
 * in a pending list. Resolve fills the placeholders after the last node is added, so such a
 * reference may point forward in the source. AddComponents works on a complete graph and converts
 * at once. A node path that matches nothing becomes null with a warning instead of stopping the
 * import.
 */
using System.Text.Json;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// Template (".prefab") and scene (".scene") sources: JSON trees of objects. Field values are numbers, texts,
/// flags, null, vectors (arrays of 2 to 4 numbers), lists, and the objects {"asset": path, "name": object},
/// {"node": path, "component": type}, {"list": [...]}, {"color": [...]}, {"quat": [...]}. An object with
/// "template": {"asset": path} is a copy of that template, placed and named by the object.
/// </summary>
public static class TemplateSource
{
    public static TemplateGraph ReadTemplate(byte[] json, ReferenceScope refs)
    {
        using var doc = JsonValues.Parse(json);
        var graph = new TemplateGraph();
        var pending = new List<(TemplateComponent Component, int Index, string Name, int Root, JsonElement Value)>();
        AddNode(graph, doc.RootElement, -1, refs, pending);
        Resolve(graph, pending, refs);
        return graph;
    }

    public static TemplateGraph ReadScene(byte[] json, ReferenceScope refs)
    {
        using var doc = JsonValues.Parse(json);
        var graph = new TemplateGraph();
        foreach (var s in JsonValues.Object(doc.RootElement, "settings"))
        {
            // Texts are stored without their quotes and other values as raw JSON, so 0.50 stays
            // "0.50" and true becomes "true".
            graph.Settings[s.Name] = s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString()! : s.Value.GetRawText();
        }
        // One list serves all roots, but each entry carries its own root index, so a node path is
        // followed only within the tree that holds it.
        var pending = new List<(TemplateComponent, int, string, int, JsonElement)>();
        foreach (var root in JsonValues.Array(doc.RootElement, "roots"))
        {
            AddNode(graph, root, -1, refs, pending);
        }
        Resolve(graph, pending, refs);
        return graph;
    }

    /// <summary>
    /// Appends the node before its children, so a parent's index is lower than its children's.
    /// FindNode relies on that order.
    /// </summary>
    private static int AddNode(TemplateGraph graph, JsonElement e, int parent, ReferenceScope refs,
        List<(TemplateComponent, int, string, int, JsonElement)> pending)
    {
        var node = new TemplateNode(JsonValues.String(e, "name") ?? "Object", parent)
        {
            Active = JsonValues.Bool(e, "active", true),
            Layer = JsonValues.Int(e, "layer", 0),
            Tag = JsonValues.String(e, "tag") ?? Tags.Untagged,
            LocalPosition = JsonValues.Vector3(JsonValues.Get(e, "position")),
            LocalScale = JsonValues.Vector3(JsonValues.Get(e, "scale"), Vector3.One),
        };
        var rotation = JsonValues.Get(e, "rotation");
        var euler = JsonValues.Get(e, "euler");
        // A "rotation" array, read as x, y, z, w, wins over "euler"; with neither, the node is
        // unrotated.
        node.LocalRotation = rotation.ValueKind == JsonValueKind.Array
            ? ToQuaternion(JsonValues.Vector4(rotation))
            : euler.ValueKind == JsonValueKind.Array ? Quaternion.Euler(JsonValues.Vector3(euler)) : Quaternion.Identity;
        if (JsonValues.Get(e, "template") is { ValueKind: JsonValueKind.Object } template && JsonValues.String(template, "asset") is { } asset)
        {
            node.Template = refs.Asset(asset);
        }
        var index = graph.Nodes.Count;
        graph.Nodes.Add(node);
        var root = parent < 0 ? index : RootOf(graph, parent);
        foreach (var c in JsonValues.Array(e, "components"))
        {
            var component = new TemplateComponent(JsonValues.String(c, "type") ?? string.Empty);
            foreach (var f in JsonValues.Object(c, "fields"))
            {
                // The referenced node, or the component on it, may not be in the graph yet. The
                // null holds the field's place and the pending entry records its position, so
                // fields must not be inserted or removed before Resolve.
                if (IsObjectReference(f.Value))
                {
                    component.Fields.Add(new(f.Name, TemplateValue.NullValue));
                    pending.Add((component, component.Fields.Count - 1, f.Name, root, f.Value.Clone()));
                }
                else
                {
                    component.Fields.Add(new(f.Name, Value(f.Value, refs, graph, root)));
                }
            }
            node.Components.Add(component);
        }
        foreach (var child in JsonValues.Array(e, "children"))
        {
            AddNode(graph, child, index, refs, pending);
        }
        return index;
    }

    /// <summary>
    /// Adds components written as in a template source to an object of a finished tree (models carry them in
    /// their nodes' extras); object references resolve below the tree's root.
    /// </summary>
    public static void AddComponents(TemplateGraph graph, int index, JsonElement components, ReferenceScope refs)
    {
        // A component reference is looked up as its field is read, so its target must already be
        // on its node. The components element must be an array, or EnumerateArray throws.
        var root = RootOf(graph, index);
        foreach (var c in components.EnumerateArray())
        {
            var component = new TemplateComponent(JsonValues.String(c, "type") ?? string.Empty);
            foreach (var f in JsonValues.Object(c, "fields"))
            {
                component.Fields.Add(new(f.Name, Value(f.Value, refs, graph, root)));
            }
            graph.Nodes[index].Components.Add(component);
        }
    }

    private static int RootOf(TemplateGraph graph, int index)
    {
        while (graph.Nodes[index].Parent >= 0)
        {
            index = graph.Nodes[index].Parent;
        }
        return index;
    }

    /// <summary>
    /// Looks into nested arrays too, so [[{"node": "A"}]] waits as one whole field.
    /// </summary>
    private static bool IsObjectReference(JsonElement e) =>
        (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("node", out _))
        || (e.ValueKind == JsonValueKind.Array && e.EnumerateArray().Any(IsObjectReference));

    /// <summary>Object references wait until every object of the tree exists.</summary>
    private static void Resolve(TemplateGraph graph, List<(TemplateComponent Component, int Index, string Name, int Root, JsonElement Value)> pending, ReferenceScope refs)
    {
        // Component lists filled by AddNode are complete here, so the component indexes that Value
        // finds are final. Writing to the recorded index keeps the fields in source order.
        foreach (var (component, index, name, root, value) in pending)
        {
            component.Fields[index] = new(name, Value(value, refs, graph, root));
        }
    }

    /// <summary>
    /// Converts one value, calling itself for list items. An object is tested for asset, node,
    /// list, color and quat in that order and the first match decides; an object with none of them
    /// gives null and a warning.
    /// </summary>
    private static TemplateValue Value(JsonElement e, ReferenceScope refs, TemplateGraph graph, int root)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return TemplateValue.NullValue;
            case JsonValueKind.True:
                return TemplateValue.Of(true);
            case JsonValueKind.False:
                return TemplateValue.Of(false);
            case JsonValueKind.String:
                return TemplateValue.Of(e.GetString()!);
            case JsonValueKind.Number:
                var raw = e.GetRawText();
                // The spelling picks the type: 3 is an int, while 3.0 and 3e0 are floats. A whole
                // number too big for an int, such as 3000000000, also becomes a float.
                return raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt32(out var i) ? TemplateValue.Of(i) : TemplateValue.Of(e.GetSingle());
            case JsonValueKind.Array:
                var items = e.EnumerateArray().ToList();
                // Two to four numbers make a vector, so [1, 2] is a Vector2. [1], [1, 2, 3, 4, 5]
                // and [1, "a"] go on to become lists.
                if (items.Count is >= 2 and <= 4 && items.All(x => x.ValueKind == JsonValueKind.Number))
                {
                    var f = JsonValues.Floats(e);
                    return f.Length switch
                    {
                        2 => TemplateValue.Of(new Vector2(f[0], f[1])),
                        3 => TemplateValue.Of(new Vector3(f[0], f[1], f[2])),
                        _ => TemplateValue.Of(new Vector4(f[0], f[1], f[2], f[3])),
                    };
                }
                return TemplateValue.List(items.Select(x => Value(x, refs, graph, root)).ToArray());
        }
        if (JsonValues.String(e, "asset") is { } asset)
        {
            var reference = refs.Asset(asset, JsonValues.String(e, "name"));
            return reference is null ? TemplateValue.NullValue : TemplateValue.AssetRef(reference);
        }
        if (JsonValues.Get(e, "node") is { ValueKind: JsonValueKind.String } nodePath)
        {
            var node = FindNode(graph, root, nodePath.GetString()!);
            if (node < 0)
            {
                refs.Warnings.Add(refs.Source + ": no object at \"" + nodePath.GetString() + "\"");
                return TemplateValue.NullValue;
            }
            if (JsonValues.String(e, "component") is not { } type)
            {
                return TemplateValue.NodeRef(node);
            }
            // Index -1 stands for the transform, which is not searched for in Components.
            // FindIndex also answers -1 when nothing matches, so the check below needs the type
            // name to tell the two apart. Of several components of one type, the first is taken.
            var c = type == nameof(Transform) ? -1 : graph.Nodes[node].Components.FindIndex(x => x.TypeName == type);
            if (c < -1 || (c == -1 && type != nameof(Transform)))
            {
                refs.Warnings.Add(refs.Source + ": no " + type + " at \"" + nodePath.GetString() + "\"");
                return TemplateValue.NullValue;
            }
            return TemplateValue.ComponentRef(node, c);
        }
        if (JsonValues.Get(e, "list") is { ValueKind: JsonValueKind.Array } list)
        {
            // The explicit form keeps short number lists from turning into vectors: {"list": [1,
            // 2]} gives two ints, where a bare [1, 2] gives a Vector2.
            return TemplateValue.List(list.EnumerateArray().Select(x => Value(x, refs, graph, root)).ToArray());
        }
        if (JsonValues.Get(e, "color") is { ValueKind: JsonValueKind.Array } color)
        {
            var v = JsonValues.Vector4(color);
            return TemplateValue.Of(new Color(v.x, v.y, v.z, v.w));
        }
        if (JsonValues.Get(e, "quat") is { ValueKind: JsonValueKind.Array } quat)
        {
            return TemplateValue.Of(ToQuaternion(JsonValues.Vector4(quat)));
        }
        refs.Warnings.Add(refs.Source + ": value " + e.GetRawText() + " is not understood");
        return TemplateValue.NullValue;
    }

    /// <summary>The node at a path of names below <paramref name="root"/> ("" is the root itself).</summary>
    public static int FindNode(TemplateGraph graph, int root, string path)
    {
        // Empty path segments are dropped, so "A//B" equals "A/B". Each search starts after the
        // current node because children follow their parent, an order that graphs built elsewhere
        // must keep too. Among siblings of the same name the first is followed. With nodes Root, A
        // and A's child B at 0, 1 and 2, "A/B" from 0 steps to 1, then 2.
        var current = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = -1;
            for (var i = current + 1; i < graph.Nodes.Count; i++)
            {
                if (graph.Nodes[i].Parent == current && graph.Nodes[i].Name == name)
                {
                    next = i;
                    break;
                }
            }
            if (next < 0)
            {
                return -1;
            }
            current = next;
        }
        return current;
    }

    private static Quaternion ToQuaternion(Vector4 v) => new(v.x, v.y, v.z, v.w);
}
