namespace Kelvarn.Engine;

/// <summary>
/// Puts baked navigation data (the stored form, as a text asset of a level's bundle) into the navigation system
/// while it is enabled, placed at its object; takes it out again when disabled.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? _data;
    private TextAsset? _source;
    private NavMeshDataInstance _instance;

    /// <summary>The stored navigation data.</summary>
    public TextAsset? NavigationData
    {
        get => _source;
        set
        {
            _source = value;
            _data = null;
        }
    }

    /// <summary>The data read from <see cref="NavigationData"/>; null when there is none or it cannot be read (logged).</summary>
    public NavMeshData? Data => _data ??= EngineObject.IsAlive(_source) ? NavMeshData.FromBytes(_source!.Bytes, _source.Name) : null;

    public bool IsAdded => _instance.Valid;

    protected override void OnEnabled()
    {
        if (Data is { } data)
        {
            _instance = NavMesh.AddNavMeshData(data, Transform.Position, Transform.Rotation);
        }
    }

    protected override void OnDisabled()
    {
        if (_instance.Id > 0)
        {
            NavMesh.RemoveNavMeshData(_instance);
            _instance = default;
        }
    }
}
