/*
 * Holds one stored value as a tagged union: Kind tells which of the other properties carry
 * meaning. Instances come only from NullValue and the static factories, which pair each kind with
 * its payload. ValueConverter and TemplateBuilder branch on Kind when they read the value back.
 */
namespace Kelvarn.Engine.Content;

/// <summary>One stored field value of a template or scene graph.</summary>
public sealed class TemplateValue
{
    /// <summary>
    /// One shared instance is enough, since no property can be set after construction.
    /// </summary>
    public static readonly TemplateValue NullValue = new(TemplateValueKind.Null, null);

    /// <summary>
    /// Unused indices stay 0, which is also a valid index, so Kind must be checked before Node or
    /// Component is read.
    /// </summary>
    private TemplateValue(TemplateValueKind kind, object? scalar, IReadOnlyList<TemplateValue>? items = null, int node = 0, int component = 0)
    {
        Kind = kind;
        Scalar = scalar;
        Items = items ?? [];
        Node = node;
        Component = component;
    }

    public TemplateValueKind Kind { get; }

    /// <summary>The value of scalar kinds (bool, numbers, text, vectors, colours, rectangles, an asset reference).</summary>
    public object? Scalar { get; }

    /// <summary>
    /// Empty rather than null for the other kinds. A list value keeps the caller's list itself, so
    /// later changes to that list show here.
    /// </summary>
    public IReadOnlyList<TemplateValue> Items { get; }

    public int Node { get; }

    /// <summary>
    /// Position among the node's stored components; a negative one selects the node's transform.
    /// </summary>
    public int Component { get; }

    public static TemplateValue Of(bool v) => new(TemplateValueKind.Bool, v);

    public static TemplateValue Of(int v) => new(TemplateValueKind.Int, v);

    public static TemplateValue Of(long v) => new(TemplateValueKind.Long, v);

    public static TemplateValue Of(float v) => new(TemplateValueKind.Float, v);

    public static TemplateValue Of(double v) => new(TemplateValueKind.Double, v);

    public static TemplateValue Of(string v) => new(TemplateValueKind.String, v);

    public static TemplateValue Of(Vector2 v) => new(TemplateValueKind.Vector2, v);

    public static TemplateValue Of(Vector3 v) => new(TemplateValueKind.Vector3, v);

    public static TemplateValue Of(Vector4 v) => new(TemplateValueKind.Vector4, v);

    public static TemplateValue Of(Quaternion v) => new(TemplateValueKind.Quaternion, v);

    public static TemplateValue Of(Color v) => new(TemplateValueKind.Color, v);

    public static TemplateValue Of(Rect v) => new(TemplateValueKind.Rect, v);

    public static TemplateValue NodeRef(int node) => new(TemplateValueKind.NodeRef, null, null, node);

    public static TemplateValue ComponentRef(int node, int component) => new(TemplateValueKind.ComponentRef, null, null, node, component);

    /// <summary>
    /// The text goes into Scalar, so only Kind sets it apart from a plain string.
    /// </summary>
    public static TemplateValue AssetRef(string reference) => new(TemplateValueKind.AssetRef, reference);

    public static TemplateValue List(IReadOnlyList<TemplateValue> items) => new(TemplateValueKind.List, null, items);
}
