namespace Kelvarn.Engine;

/// <summary>
/// Templates packaged with the program itself, outside any bundle, found by path ("Msg/msgPanel"). A template
/// is a factory that builds a fresh object tree; every <see cref="Instantiate"/> gets its own copy.
/// </summary>
public static class BuiltinResources
{
    private static Dictionary<string, Func<GameObject>> Templates => EngineWorld.Current.BuiltinResources.Templates;

    /// <summary>Registers (or replaces) the template at <paramref name="path"/>.</summary>
    public static void Register(string path, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        var templates = Templates;
        lock (templates)
        {
            templates[path] = factory;
        }
    }

    public static bool Unregister(string path)
    {
        var templates = Templates;
        lock (templates)
        {
            return templates.Remove(path);
        }
    }

    public static bool IsRegistered(string path)
    {
        var templates = Templates;
        lock (templates)
        {
            return templates.ContainsKey(path);
        }
    }

    /// <summary>A new copy of the template as a root object; null when there is none or its factory fails (logged).</summary>
    public static GameObject? Instantiate(string path)
    {
        Func<GameObject>? factory;
        var templates = Templates;
        lock (templates)
        {
            templates.TryGetValue(path, out factory);
        }
        if (factory is null)
        {
            return null;
        }
        try
        {
            return factory();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            return null;
        }
    }
}
