namespace Kelvarn.Engine;

public sealed partial class Material
{
    private int _keywordVersion;
    private string _variantKey = string.Empty;
    private Shader? _variantShader;
    private int _variantMaterialVersion = -1;
    private int _variantGlobalVersion = -1;

    /// <summary>The shader it draws with: its own, else the one its shader name finds.</summary>
    internal Shader? ResolvedShader
    {
        get
        {
            if (EngineObject.IsAlive(_shader))
            {
                return _shader;
            }
            var found = Shader.Find(ShaderName);
            if (found != null)
            {
                _shader = found;
            }
            return found;
        }
    }

    public int PassCount => Math.Max(1, ResolvedShader?.PassCount ?? 1);

    /// <summary>The queue it draws in: its own when set, else its shader's.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : ResolvedShader?.RenderQueue ?? 2000;

    /// <summary>
    /// The keywords of the variant it draws with, sorted and joined by spaces: its own and the global ones that its
    /// shader declares. Cached until a keyword changes.
    /// </summary>
    internal string VariantKeywords(Shader shader, GlobalShaderState globals)
    {
        if (ReferenceEquals(shader, _variantShader) && _variantMaterialVersion == _keywordVersion && _variantGlobalVersion == globals.KeywordVersion)
        {
            return _variantKey;
        }
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _keywords)
        {
            if (shader.Keywords.Contains(k))
            {
                set.Add(k);
            }
        }
        foreach (var k in globals.Keywords)
        {
            if (shader.Keywords.Contains(k))
            {
                set.Add(k);
            }
        }
        _variantKey = string.Join(' ', set);
        _variantShader = shader;
        _variantMaterialVersion = _keywordVersion;
        _variantGlobalVersion = globals.KeywordVersion;
        return _variantKey;
    }
}
