namespace Kelvarn.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool isPersistentSet = false)
    {
        Name = name;
        IsPersistentSet = isPersistentSet;
    }

    public string Name { get; }

    /// <summary>What the scene was loaded by: its asset path for a scene from a bundle, else its name.</summary>
    public string Path { get; internal init; } = string.Empty;

    /// <summary>The short name of a scene asked for by asset path: the file name without its extension.</summary>
    internal static string NameOf(string key)
    {
        var slash = key.LastIndexOf('/');
        var file = slash >= 0 ? key[(slash + 1)..] : key;
        var dot = file.LastIndexOf('.');
        return dot > 0 && (slash >= 0 || file.EndsWith(".scene", StringComparison.Ordinal)) ? file[..dot] : file;
    }

    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True for the set of persistent roots, which is in no loaded-scene list.</summary>
    public bool IsPersistentSet { get; }

    internal List<GameObject> RootList => _roots;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootObjects() => _roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the roots in order.</summary>
    public void GetRootObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    public override string ToString() => Name;
}
