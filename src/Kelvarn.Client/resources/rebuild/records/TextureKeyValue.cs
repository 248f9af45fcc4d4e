namespace Kelvarn;

/// <summary>A texture property: its asset path and its scale (x, y) and offset (z, w).</summary>
public sealed class TextureKeyValue
{
    public string key = string.Empty;
    public string texturePath = string.Empty;
    public float x;
    public float y;
    public float z;
    public float w;
}
