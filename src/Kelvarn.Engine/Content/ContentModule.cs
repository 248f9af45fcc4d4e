namespace Kelvarn.Engine;

/// <summary>
/// The world's asset state: the open bundles by name (cross-bundle references resolve among them), the objects of
/// bundles unloaded without their objects, and the shaders taken out of bundles.
/// </summary>
internal sealed class ContentModule : IWorldModule
{
    private readonly Dictionary<string, Bundle> _bundles = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<EngineObject> _orphans = new();
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    public static ContentModule Current => EngineWorld.Current.Module<ContentModule>();

    public IReadOnlyCollection<Bundle> Bundles => _bundles.Values;

    public Bundle? FindBundle(string name) => _bundles.GetValueOrDefault(name);

    public bool TryAdd(Bundle bundle) => _bundles.TryAdd(bundle.Name, bundle);

    public void Remove(Bundle bundle)
    {
        if (_bundles.TryGetValue(bundle.Name, out var held) && ReferenceEquals(held, bundle))
        {
            _bundles.Remove(bundle.Name);
        }
    }

    public void AddOrphans(IEnumerable<EngineObject> objects) => _orphans.AddRange(objects);

    public List<EngineObject> Orphans => _orphans;

    public void AddShader(Shader shader) => _shaders[shader.Name] = shader;

    public void TearDown()
    {
        _bundles.Clear();
        _orphans.Clear();
        _shaders.Clear();
    }

    public Shader? FindShader(string name)
    {
        if (_shaders.TryGetValue(name, out var shader) && EngineObject.IsAlive(shader))
        {
            return shader;
        }
        _shaders.Remove(name);
        return null;
    }
}
