/*
 * Keeps shader values under integer ids, so a renderer or a draw can differ from its material
 * without a material of its own. The overloads that take a name turn it into an id with
 * Shader.PropertyToId, and the single-value setters all go through Set, which finds or makes the
 * entry. Per-instance arrays sit in two dictionaries of their own, apart from the single values
 * that Values and TryGet expose.
 */
namespace Kelvarn.Engine;

/// <summary>Values drawn over a material's own for one renderer or one draw, without copying the material.</summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<int, MaterialProperty> _values = new();
    /// <summary>
    /// Holds the caller's array itself, so later edits to its elements show here. A null array is
    /// stored as an empty one, which still makes IsEmpty false.
    /// </summary>
    private readonly Dictionary<int, Vector4[]> _arrays = new();
    private readonly Dictionary<int, float[]> _floatArrays = new();

    /// <summary>One vector per instance of an instanced draw (the crowd's colours), by name.</summary>
    public void SetVectorArray(string name, Vector4[] values) => _arrays[Shader.PropertyToId(name)] = values ?? [];

    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToId(name));

    public Vector4[]? GetVectorArray(int id) => _arrays.GetValueOrDefault(id);

    /// <summary>One float per instance of an instanced draw (the crowd's rim strengths and alphas), by name.</summary>
    public void SetFloatArray(string name, float[] values) => _floatArrays[Shader.PropertyToId(name)] = values ?? [];

    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToId(name));

    public float[]? GetFloatArray(int id) => _floatArrays.GetValueOrDefault(id);

    public bool IsEmpty => _values.Count == 0 && _arrays.Count == 0 && _floatArrays.Count == 0;

    internal IEnumerable<KeyValuePair<int, MaterialProperty>> Values => _values;

    /// <summary>
    /// Reuses the entry for an id and only changes its kind, so the last setter decides the kind
    /// and an id never has two entries.
    /// </summary>
    private MaterialProperty Set(int id, ShaderPropertyKind kind)
    {
        if (!_values.TryGetValue(id, out var p))
        {
            p = new MaterialProperty(Shader.IdToName(id), kind);
            _values.Add(id, p);
        }
        p.Kind = kind;
        return p;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);

    public void SetFloat(int id, float value) => Set(id, ShaderPropertyKind.Float).Value = new Vector4(value, 0f, 0f, 0f);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Set(id, ShaderPropertyKind.Color).Value = new Vector4(value.r, value.g, value.b, value.a);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyKind.Vector).Value = value;

    public void SetMatrix(string name, Matrix4x4 value) => Set(Shader.PropertyToId(name), ShaderPropertyKind.Matrix).Matrix = value;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);

    public void SetTexture(int id, Texture? value) => Set(id, ShaderPropertyKind.Texture).Texture = value;

    /// <summary>
    /// Reads the first component whatever the kind: after SetFloat of 2 this gives 2 and GetVector
    /// gives (2, 0, 0, 0). An id that was never set gives 0.
    /// </summary>
    public float GetFloat(string name) => _values.TryGetValue(Shader.PropertyToId(name), out var p) ? p.Value.x : 0f;

    public Vector4 GetVector(string name) => _values.TryGetValue(Shader.PropertyToId(name), out var p) ? p.Value : default;

    public Texture? GetTexture(string name) => _values.TryGetValue(Shader.PropertyToId(name), out var p) ? p.Texture : null;

    internal bool TryGet(int id, out MaterialProperty property) => _values.TryGetValue(id, out property!);

    public void Clear()
    {
        _values.Clear();
        _arrays.Clear();
        _floatArrays.Clear();
    }

    internal void CopyFrom(PropertyBlock? other)
    {
        _values.Clear();
        if (other is null)
        {
            return;
        }
        foreach (var (id, p) in other._values)
        {
            // Cloned because Set changes entries in place; a shared entry would let one block's
            // setters alter the other.
            _values.Add(id, p.Clone());
        }
    }
}
