using Kelvarn.Engine.Content;

namespace Kelvarn.Engine;

/// <summary>
/// An open bundle file. Assets are taken out by name (the full asset name or the object name, ignoring case) and
/// type, each decoded once and then handed out again. References to assets of other bundles ("bundle:asset")
/// resolve among the open bundles. Scenes stored in the bundle can be loaded by name while it is open.
/// </summary>
public sealed class Bundle
{
    private readonly BundleReader _reader;
    private readonly EngineObject?[] _objects;
    private readonly bool[] _decoded;
    private readonly bool[] _decoding;
    private readonly List<string> _sceneNames = new();
    private readonly ObjectBudget _templateBudget;

    private Bundle(BundleReader reader, string source)
    {
        _reader = reader;
        Source = source;
        _objects = new EngineObject?[reader.Entries.Count];
        _decoded = new bool[_objects.Length];
        _decoding = new bool[_objects.Length];
        _templateBudget = new ObjectBudget(reader.FileLength);
        var names = new List<string>();
        foreach (var e in reader.Entries)
        {
            if (!names.Contains(e.AssetName, StringComparer.Ordinal))
            {
                names.Add(e.AssetName);
            }
        }
        AssetNames = names.ToArray();
    }

    /// <summary>The name stored in the file: how other bundles refer to it.</summary>
    public string Name => _reader.BundleName;

    /// <summary>The file it came from.</summary>
    public string Source { get; }

    /// <summary>The asset names in stored order (a sprite sheet's sprites share their texture's name).</summary>
    public string[] AssetNames { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every bundle open in this world.</summary>
    public static IReadOnlyCollection<Bundle> AllOpen => ContentModule.Current.Bundles;

    /// <summary>Opens a bundle file; null and one logged error when it is missing, damaged or already open.</summary>
    public static Bundle? Open(string path)
    {
        var reader = ReadFile(path, out var error);
        return reader is null ? Fail(path, error) : Register(reader, path);
    }

    /// <summary>Opens a bundle from its bytes (the tool's check, downloads held in memory).</summary>
    public static Bundle? OpenFromMemory(byte[] bytes, string source = "memory")
    {
        var reader = BundleReader.TryRead(bytes, out var error);
        return reader is null ? Fail(source, error) : Register(reader, source);
    }

    /// <summary>Opens a bundle file off the main thread; the request's bundle is null on failure.</summary>
    public static BundleCreateRequest OpenAsync(string path) => new(path);

    internal static BundleReader? ReadFile(string path, out string? error)
    {
        try
        {
            return BundleReader.TryRead(System.IO.File.ReadAllBytes(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    internal static Bundle? Fail(string source, string? error)
    {
        EngineLog.LogError("Bundle " + source + " cannot be opened: " + error);
        return null;
    }

    internal static Bundle? Register(BundleReader reader, string source)
    {
        var bundle = new Bundle(reader, source);
        var module = ContentModule.Current;
        if (!module.TryAdd(bundle))
        {
            return Fail(source, "a bundle named " + reader.BundleName + " is open already");
        }
        bundle.RegisterScenes();
        return bundle;
    }

    public bool Contains(string name) => FindEntries(name).Any();

    /// <summary>The first asset of that name that is a <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var index in FindEntries(name))
        {
            if (Decode(index) is { } obj && type.IsInstanceOfType(obj))
            {
                return obj;
            }
        }
        return null;
    }

    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The main object of that name, whatever its type.</summary>
    public EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    public BundleLoadRequest LoadAsync(string name, Type type) =>
        new(() => Load(name, type) is { } obj ? [obj] : []);

    public BundleLoadRequest LoadAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T));

    /// <summary>Every asset of the type (all when null), in stored order.</summary>
    public EngineObject[] LoadAll(Type? type = null)
    {
        if (IsUnloaded)
        {
            return [];
        }
        type ??= typeof(EngineObject);
        var all = new List<EngineObject>();
        for (var i = 0; i < _objects.Length; i++)
        {
            if (Decode(i) is { } obj && type.IsInstanceOfType(obj))
            {
                all.Add(obj);
            }
        }
        return all.ToArray();
    }

    public T[] LoadAll<T>() where T : EngineObject => LoadAll(typeof(T)).Cast<T>().ToArray();

    public BundleLoadRequest LoadAllAsync(Type? type = null) => new(() => LoadAll(type));

    /// <summary>
    /// Closes the bundle. With <paramref name="destroyLoadedObjects"/> every object taken out of it reads destroyed
    /// (text bytes already handed out stay valid); without, they live on until unused.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        var module = ContentModule.Current;
        module.Remove(this);
        foreach (var scene in _sceneNames)
        {
            EngineWorld.Current.Scenes.SceneBuilders.Remove(scene);
        }
        var loaded = _objects.Where(o => o is not null).Cast<EngineObject>().ToList();
        Array.Clear(_objects);
        if (destroyLoadedObjects)
        {
            foreach (var obj in loaded)
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
        else
        {
            module.AddOrphans(loaded);
        }
    }

    private IEnumerable<int> FindEntries(string name)
    {
        var entries = _reader.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].AssetName, name, StringComparison.OrdinalIgnoreCase))
            {
                yield return i;
            }
        }
        for (var i = 0; i < entries.Count; i++)
        {
            if (!string.Equals(entries[i].AssetName, name, StringComparison.OrdinalIgnoreCase)
                && string.Equals(entries[i].ObjectName, name, StringComparison.OrdinalIgnoreCase))
            {
                yield return i;
            }
        }
    }

    private EngineObject? Decode(int index)
    {
        if (_decoded[index] || _decoding[index])
        {
            return _objects[index];
        }
        var entry = _reader.Entries[index];
        _decoding[index] = true;
        try
        {
            _objects[index] = AssetDecoder.Decode(_reader, entry, Resolve, Name, _templateBudget);
        }
        catch (BundleFormatException e)
        {
            EngineLog.LogError("Bundle " + Name + ": asset " + entry.AssetName + " is damaged: " + e.Message);
        }
        finally
        {
            _decoding[index] = false;
            _decoded[index] = true;
        }
        if (_objects[index] is Shader shader)
        {
            ContentModule.Current.AddShader(shader);
        }
        return _objects[index];
    }

    /// <summary>A reference stored in this bundle: a local asset name or "bundle:asset" of an open bundle.</summary>
    private EngineObject? Resolve(string reference, Type type)
    {
        var split = reference.IndexOf(BundleFormat.ReferenceSeparator, StringComparison.Ordinal);
        var owner = this;
        var asset = reference;
        if (split >= 0)
        {
            owner = ContentModule.Current.FindBundle(reference[..split]);
            asset = reference[(split + 1)..];
        }
        var found = owner?.Load(asset, type);
        if (found is null && type != typeof(Shader))
        {
            EngineLog.LogWarning("Bundle " + Name + ": reference " + reference + " is not loaded");
        }
        return found;
    }

    private void RegisterScenes()
    {
        foreach (var entry in _reader.Entries)
        {
            if (entry.Kind != AssetKind.Scene)
            {
                continue;
            }
            var assetName = entry.AssetName;
            void Build(Scene scene)
            {
                if (Load(assetName, typeof(SceneFile)) is not SceneFile file)
                {
                    return;
                }
                try
                {
                    // Each load of a scene makes its objects afresh, so each gets the file's whole allowance.
                    TemplateBuilder.Build(file.Graph, Name + "/" + assetName, Resolve, new ObjectBudget(_reader.FileLength));
                    // The active scene's lighting is the world's; a scene loaded beside it keeps the one standing.
                    if (ReferenceEquals(EngineWorld.Current.Scenes.ActiveScene, scene))
                    {
                        SceneLighting.Apply(file.Settings, assetName);
                    }
                }
                catch (BundleFormatException e)
                {
                    EngineLog.LogError("Bundle " + Name + ": scene " + assetName + " is not built: " + e.Message);
                }
            }
            foreach (var name in new[] { entry.ObjectName, assetName })
            {
                EngineWorld.Current.Scenes.SceneBuilders[name] = Build;
                _sceneNames.Add(name);
            }
        }
    }
}
