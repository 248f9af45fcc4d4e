namespace Kelvarn.Engine;

/// <summary>One typed value of a material. Colours and vectors use <see cref="Value"/>; textures carry scale and offset.</summary>
public sealed class MaterialProperty
{
    public MaterialProperty(string name, ShaderPropertyKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public ShaderPropertyKind Kind { get; set; }

    /// <summary>Float and int values in x; colours as (r, g, b, a); vectors as they are.</summary>
    public Vector4 Value { get; set; }

    public Matrix4x4 Matrix { get; set; }

    public Texture? Texture { get; set; }

    public Vector2 TextureScale { get; set; } = new(1f, 1f);

    public Vector2 TextureOffset { get; set; }

    /// <summary>Takes the kind and values of <paramref name="other"/>.</summary>
    public void CopyFrom(MaterialProperty other)
    {
        Kind = other.Kind;
        Value = other.Value;
        Matrix = other.Matrix;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
    }

    public MaterialProperty Clone() => new(Name, Kind)
    {
        Value = Value,
        Matrix = Matrix,
        Texture = Texture,
        TextureScale = TextureScale,
        TextureOffset = TextureOffset,
    };
}
