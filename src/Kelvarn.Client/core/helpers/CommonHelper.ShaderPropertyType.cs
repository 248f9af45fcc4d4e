namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Kind of a material property to copy.</summary>
    public enum ShaderPropertyType
    {
        Texture = 0,
        Color = 1,
        Vector = 2,
        Float = 3,
    }
}
