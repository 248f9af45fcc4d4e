/*
 * Stores a template or scene graph as settings followed by a flat list of nodes, each carrying its
 * components and their typed field values. WriteValue and ReadValue mirror each other: a kind byte
 * picks the encoding, so a new kind must be added to both. Read checks parents and layers while
 * the nodes arrive, and CheckReferences tests links between nodes once the whole graph is there.
 * Read does not call End; that is left to the caller.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Stores template and scene graphs; the reader checks every parent and reference index.</summary>
public static class GraphCodec
{
    public static byte[] Write(TemplateGraph graph)
    {
        var w = new PayloadWriter();
        w.Count(graph.Settings.Count);
        foreach (var (k, v) in graph.Settings)
        {
            w.String(k);
            w.String(v);
        }
        w.Count(graph.Nodes.Count);
        foreach (var n in graph.Nodes)
        {
            w.String(n.Name);
            // Parents are stored as indices into this same list, with -1 for a root. Read requires
            // a parent to come before its children, so the order of Nodes matters.
            w.Int(n.Parent);
            w.Bool(n.Active);
            w.Byte((byte)n.Layer);
            w.String(n.Tag);
            w.Vector3(n.LocalPosition);
            w.Quaternion(n.LocalRotation);
            w.Vector3(n.LocalScale);
            w.String(n.Template);
            w.Count(n.Components.Count);
            foreach (var c in n.Components)
            {
                w.String(c.TypeName);
                w.Count(c.Fields.Count);
                foreach (var (name, value) in c.Fields)
                {
                    w.String(name);
                    WriteValue(w, value, nested: false);
                }
            }
        }
        return w.ToArray();
    }

    /// <summary>
    /// Writes the kind byte and then the value in that kind's form. Scalars are unboxed with exact
    /// casts, so a value whose Kind is Float but whose Scalar holds a double throws instead of
    /// being converted.
    /// </summary>
    private static void WriteValue(PayloadWriter w, TemplateValue v, bool nested)
    {
        w.Byte((byte)v.Kind);
        switch (v.Kind)
        {
            case TemplateValueKind.Null:
                break;
            case TemplateValueKind.Bool:
                w.Bool((bool)v.Scalar!);
                break;
            case TemplateValueKind.Int:
                w.Int((int)v.Scalar!);
                break;
            case TemplateValueKind.Long:
                w.Long((long)v.Scalar!);
                break;
            case TemplateValueKind.Float:
                w.Float((float)v.Scalar!);
                break;
            case TemplateValueKind.Double:
                w.Double((double)v.Scalar!);
                break;
            case TemplateValueKind.String:
            // Both are plain strings in the payload; only the kind byte tells an asset reference
            // from text.
            case TemplateValueKind.AssetRef:
                w.String((string)v.Scalar!);
                break;
            case TemplateValueKind.Vector2:
                w.Vector2((Vector2)v.Scalar!);
                break;
            case TemplateValueKind.Vector3:
                w.Vector3((Vector3)v.Scalar!);
                break;
            case TemplateValueKind.Vector4:
                w.Vector4((Vector4)v.Scalar!);
                break;
            case TemplateValueKind.Quaternion:
                w.Quaternion((Quaternion)v.Scalar!);
                break;
            case TemplateValueKind.Color:
                w.Color((Color)v.Scalar!);
                break;
            case TemplateValueKind.Rect:
                w.Rect((Rect)v.Scalar!);
                break;
            case TemplateValueKind.NodeRef:
                w.Int(v.Node);
                break;
            case TemplateValueKind.ComponentRef:
                w.Int(v.Node);
                w.Int(v.Component);
                break;
            case TemplateValueKind.List:
                // Lists go one level deep. Read refuses a nested list as well, so failing here
                // keeps an unreadable payload from being written.
                if (nested)
                {
                    throw new ArgumentException("lists of lists are not stored");
                }
                w.Count(v.Items.Count);
                foreach (var item in v.Items)
                {
                    WriteValue(w, item, nested: true);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(v), v.Kind, "unknown value kind");
        }
    }

    /// <summary>Reads a graph; <paramref name="singleRoot"/> asks for a template's one root at node 0.</summary>
    public static TemplateGraph Read(PayloadReader r, bool singleRoot)
    {
        var graph = new TemplateGraph();
        var settings = r.Count(8);
        for (var i = 0; i < settings; i++)
        {
            graph.Settings[r.String()] = r.String();
        }
        var count = r.Count(70);
        for (var i = 0; i < count; i++)
        {
            var name = r.String();
            var parent = r.Int();
            // A parent must be an earlier node or -1, which rules out cycles. Node 3 may name -1,
            // 0, 1 or 2 but not 3. With singleRoot, node 0 must have -1 and no later node may:
            // node 2 with parent -1 is fine in a scene and refused in a template.
            if (parent < -1 || parent >= i || (singleRoot && (i == 0) != (parent == -1)))
            {
                throw new BundleFormatException("bad parent index " + parent + " of node " + i);
            }
            var node = new TemplateNode(name, parent) { Active = r.Bool() };
            var layer = r.Byte();
            if (layer > 31)
            {
                throw new BundleFormatException("bad layer " + layer);
            }
            node.Layer = layer;
            node.Tag = r.String();
            node.LocalPosition = r.Vector3();
            node.LocalRotation = r.Quaternion();
            node.LocalScale = r.Vector3();
            node.Template = r.NullableString();
            var components = r.Count(8);
            for (var c = 0; c < components; c++)
            {
                var component = new TemplateComponent(r.String());
                var fields = r.Count(5);
                for (var f = 0; f < fields; f++)
                {
                    // Arguments are evaluated from left to right, so the name is taken from the
                    // payload before the value.
                    component.Fields.Add(new(r.String(), ReadValue(r, nested: false)));
                }
                node.Components.Add(component);
            }
            graph.Nodes.Add(node);
        }
        // The parent test runs once per node and so says nothing about an empty list; a scene may
        // be empty, a template may not.
        if (singleRoot && count == 0)
        {
            throw new BundleFormatException("template without objects");
        }
        // References may point forward, for example from node 0 to node 5, and a node's component
        // count is known only after it is read, so this waits for the full list.
        CheckReferences(graph);
        return graph;
    }

    /// <summary>
    /// Reverses WriteValue: the kind byte decides what is consumed next. Scalars carry no length of
    /// their own, so a case that reads the wrong type would shift the reads that follow.
    /// </summary>
    private static TemplateValue ReadValue(PayloadReader r, bool nested)
    {
        var kind = (TemplateValueKind)r.Byte();
        switch (kind)
        {
            case TemplateValueKind.Null:
                return TemplateValue.NullValue;
            case TemplateValueKind.Bool:
                return TemplateValue.Of(r.Bool());
            case TemplateValueKind.Int:
                return TemplateValue.Of(r.Int());
            case TemplateValueKind.Long:
                return TemplateValue.Of(r.Long());
            case TemplateValueKind.Float:
                return TemplateValue.Of(r.Float());
            case TemplateValueKind.Double:
                return TemplateValue.Of(r.Double());
            case TemplateValueKind.String:
                return TemplateValue.Of(r.String());
            case TemplateValueKind.AssetRef:
                return TemplateValue.AssetRef(r.String());
            case TemplateValueKind.Vector2:
                return TemplateValue.Of(r.Vector2());
            case TemplateValueKind.Vector3:
                return TemplateValue.Of(r.Vector3());
            case TemplateValueKind.Vector4:
                return TemplateValue.Of(r.Vector4());
            case TemplateValueKind.Quaternion:
                return TemplateValue.Of(r.Quaternion());
            case TemplateValueKind.Color:
                return TemplateValue.Of(r.Color());
            case TemplateValueKind.Rect:
                return TemplateValue.Of(r.Rect());
            case TemplateValueKind.NodeRef:
                return TemplateValue.NodeRef(r.Int());
            case TemplateValueKind.ComponentRef:
                return TemplateValue.ComponentRef(r.Int(), r.Int());
            // Inside a list this guard fails and the kind falls to the default case, so the
            // recursion goes at most one call deep whatever the payload says.
            case TemplateValueKind.List when !nested:
                var items = new TemplateValue[r.Count(1)];
                for (var i = 0; i < items.Length; i++)
                {
                    items[i] = ReadValue(r, nested: true);
                }
                return TemplateValue.List(items);
            default:
                throw new BundleFormatException("bad value kind " + (int)kind);
        }
    }

    /// <summary>
    /// Looks at each field value and the items directly under it, which is enough because lists do
    /// not nest. Items is enumerated for scalars too, so it must not be null for those kinds.
    /// </summary>
    private static void CheckReferences(TemplateGraph graph)
    {
        foreach (var node in graph.Nodes)
        {
            foreach (var c in node.Components)
            {
                foreach (var (_, v) in c.Fields)
                {
                    Check(graph, v);
                    foreach (var item in v.Items)
                    {
                        Check(graph, item);
                    }
                }
            }
        }
    }

    private static void Check(TemplateGraph graph, TemplateValue v)
    {
        if (v.Kind is not (TemplateValueKind.NodeRef or TemplateValueKind.ComponentRef))
        {
            return;
        }
        // The node index is tested first because the component test uses it to index Nodes. A
        // component index may be -1 or a position in that node's list: with two components, -1, 0
        // and 1 pass and 2 throws.
        if (v.Node < 0 || v.Node >= graph.Nodes.Count
            || (v.Kind == TemplateValueKind.ComponentRef && (v.Component < -1 || v.Component >= graph.Nodes[v.Node].Components.Count)))
        {
            throw new BundleFormatException("reference outside the graph");
        }
    }
}
