namespace Kelvarn;

/// <summary>One material of a description: shader, keywords, typed values and queue.</summary>
public sealed class MatInfo
{
    public int id;
    public int isTrailMat;
    public string shaderName = string.Empty;
    public string[] shaderKeyWords = [];
    public FloatKeyValue[] floatKeyValues = [];
    public IntKeyValue[] intKeyValues = [];
    public ColorKeyValue[] colorKeyValues = [];
    public VectorKeyValue[] vectorKeyValues = [];
    public TextureKeyValue[] textureKeyValues = [];
    public int renderQueue;
}
