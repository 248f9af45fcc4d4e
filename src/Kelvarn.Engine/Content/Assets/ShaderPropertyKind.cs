namespace Kelvarn.Engine;

/// <summary>The type of a shader or material property; the numbers are stored in bundle files.</summary>
public enum ShaderPropertyKind : byte
{
    Float = 0,
    Int = 1,
    Color = 2,
    Vector = 3,
    Matrix = 4,
    Texture = 5,
}
