namespace Kelvarn.Engine;

/// <summary>One vertex of a UI mesh, in the element's local coordinates.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;

    public static UIVertex Simple(Vector3 position, Color32 color, Vector2 uv) => new()
    {
        Position = position,
        Normal = new Vector3(0f, 0f, -1f),
        Tangent = new Vector4(1f, 0f, 0f, -1f),
        Color = color,
        Uv0 = new Vector4(uv.x, uv.y, 0f, 0f),
    };
}
