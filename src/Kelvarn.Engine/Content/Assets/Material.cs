/*
 * Holds per-material shader values under exact, case-sensitive names, on top of the defaults that
 * the assigned shader declares. The typed setters all go through one find-or-create step, so a
 * name has a single entry whose kind follows the last setter used. Number, colour and vector
 * getters read the stored entry first, then the shader's default, then zero; texture getters never
 * consult the shader. Keywords are kept apart in a list without duplicates, and edits to it
 * advance a version counter.
 */
namespace Kelvarn.Engine;

/// <summary>
/// A shader with its values: shader name, render queue, keywords and typed properties. Drawing comes with the
/// renderer; until then a material is the data a renderer will draw with.
/// </summary>
public sealed partial class Material : EngineObject
{
    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);
    private readonly List<string> _keywords = new();

    public Material(string shaderName) : base(shaderName)
    {
        ShaderName = shaderName ?? string.Empty;
    }

    public Material(Shader shader) : this(shader?.Name ?? string.Empty)
    {
        Shader = shader;
    }

    /// <summary>A copy with the same shader, queue, keywords and values.</summary>
    public Material(Material source) : this(source.ShaderName)
    {
        // Assigned after the chained constructor because the setter replaces ShaderName with the
        // shader's own name; with a null shader the name passed to the constructor stands.
        Shader = source.Shader;
        // The base constructor was given the shader name as the object name, so the source's own
        // name has to be put back.
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string ShaderName { get; private set; }

    /// <summary>The shader when it was found; setting it keeps values by name.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            // Clearing the shader keeps the last ShaderName, so the material still tells which
            // shader it wants.
            if (value is not null)
            {
                ShaderName = value.Name;
            }
        }
    }

    private Shader? _shader;

    /// <summary>The render queue; -1 takes the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    public bool EnableInstancing { get; set; }

    /// <summary>
    /// A live view of the stored entries only; defaults declared by the shader are absent. Setting
    /// a new name while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyCollection<MaterialProperty> Properties => _properties.Values;

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            // Advances even if the list was already empty, and again for each keyword added:
            // assigning A, B, A and an empty string moves it by three.
            _keywordVersion++;
            foreach (var k in value ?? [])
            {
                EnableKeyword(k);
            }
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && !_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
            _keywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            _keywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public bool HasProperty(string name) => _properties.ContainsKey(name) || Shader?.FindProperty(name) is not null;

    /// <summary>
    /// Hands out the stored entry itself, so changes made to it change the material; null when only
    /// the shader declares the name.
    /// </summary>
    public MaterialProperty? GetProperty(string name) => _properties.GetValueOrDefault(name);

    private MaterialProperty Set(string name, ShaderPropertyKind kind)
    {
        if (!_properties.TryGetValue(name, out var p))
        {
            p = new MaterialProperty(name, kind);
            _properties.Add(name, p);
        }
        // An existing entry changes kind but keeps its other fields: setting a texture's scale
        // first and the texture later preserves the scale.
        p.Kind = kind;
        return p;
    }

    public void SetFloat(string name, float value) => Set(name, ShaderPropertyKind.Float).Value = new Vector4(value, 0f, 0f, 0f);

    public void SetInt(string name, int value) => Set(name, ShaderPropertyKind.Int).Value = new Vector4(value, 0f, 0f, 0f);

    public void SetColor(string name, Color value) => Set(name, ShaderPropertyKind.Color).Value = new Vector4(value.r, value.g, value.b, value.a);

    public void SetVector(string name, Vector4 value) => Set(name, ShaderPropertyKind.Vector).Value = value;

    public void SetMatrix(string name, Matrix4x4 value) => Set(name, ShaderPropertyKind.Matrix).Matrix = value;

    public void SetTexture(string name, Texture? value) => Set(name, ShaderPropertyKind.Texture).Texture = value;

    public void SetTextureScale(string name, Vector2 value) => Set(name, ShaderPropertyKind.Texture).TextureScale = value;

    public void SetTextureOffset(string name, Vector2 value) => Set(name, ShaderPropertyKind.Texture).TextureOffset = value;

    /// <summary>
    /// The stored entry wins whatever its kind, so a name last set as a colour returns its red
    /// component.
    /// </summary>
    public float GetFloat(string name) => _properties.TryGetValue(name, out var p) ? p.Value.x : Shader?.FindProperty(name)?.DefaultValue.x ?? 0f;

    /// <summary>
    /// Integers are stored as floats, exact up to 16,777,216 in magnitude; a fractional value is
    /// cut toward zero, so 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public Color GetColor(string name)
    {
        var v = _properties.TryGetValue(name, out var p) ? p.Value : Shader?.FindProperty(name)?.DefaultValue ?? default;
        return new Color(v.x, v.y, v.z, v.w);
    }

    public Vector4 GetVector(string name) => _properties.TryGetValue(name, out var p) ? p.Value : Shader?.FindProperty(name)?.DefaultValue ?? default;

    public Texture? GetTexture(string name) => _properties.TryGetValue(name, out var p) ? p.Texture : null;

    public Vector2 GetTextureScale(string name) => _properties.TryGetValue(name, out var p) ? p.TextureScale : new Vector2(1f, 1f);

    public Vector2 GetTextureOffset(string name) => _properties.TryGetValue(name, out var p) ? p.TextureOffset : default;

    /// <summary>Takes the other material's queue, keywords and every value.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Without this return, clearing the keywords below would also empty the list about to be
        // copied.
        if (ReferenceEquals(this, other))
        {
            return;
        }
        RenderQueue = other.RenderQueue;
        EnableInstancing = other.EnableInstancing;
        _keywords.Clear();
        _keywordVersion++;
        foreach (var k in other._keywords)
        {
            EnableKeyword(k);
        }
        // Effects copy a material's default back onto it again and again: with the same names, the values go into
        // the properties already held instead of new ones.
        if (HasSamePropertyNames(other))
        {
            foreach (var p in other._properties.Values)
            {
                _properties[p.Name].CopyFrom(p);
            }
            return;
        }
        _properties.Clear();
        foreach (var p in other._properties.Values)
        {
            // Cloned so that later setters on either material leave the other alone; the texture
            // itself is still shared.
            _properties.Add(p.Name, p.Clone());
        }
    }

    private bool HasSamePropertyNames(Material other)
    {
        // With equal counts, finding each of the other's names here proves the sets equal: A, B
        // against A, C fails at C.
        if (_properties.Count != other._properties.Count)
        {
            return false;
        }
        foreach (var name in other._properties.Keys)
        {
            if (!_properties.ContainsKey(name))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds or replaces a stored property as it stands (the bundle reader's path).</summary>
    public void PutProperty(MaterialProperty property) => _properties[property.Name] = property;

    /// <summary>
    /// Only marks the material destroyed; its shader and textures are left as they are.
    /// </summary>
    internal override void RunDestroy() => IsDestroyed = true;
}
