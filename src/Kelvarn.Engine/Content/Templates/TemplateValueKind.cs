namespace Kelvarn.Engine.Content;

/// <summary>The type of a stored field value; the numbers are stored in bundle files.</summary>
public enum TemplateValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vector2 = 7,
    Vector3 = 8,
    Vector4 = 9,
    Quaternion = 10,
    Color = 11,
    Rect = 12,
    /// <summary>An object of the same graph, by node index.</summary>
    NodeRef = 13,
    /// <summary>A component of the same graph, by node and component index (-1 is the node's transform).</summary>
    ComponentRef = 14,
    /// <summary>An asset: a name in the same bundle or "bundle:asset".</summary>
    AssetRef = 15,
    List = 16,
}
