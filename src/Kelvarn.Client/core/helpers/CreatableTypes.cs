namespace Kelvarn;

/// <summary>
/// The classes that may be built from a name (test cases, skill classes). Filled on first use with the
/// client's own public classes of the namespaces below; nothing outside it is ever built by name.
/// </summary>
public static class CreatableTypes
{
    /// <summary>Namespaces whose classes are created by name.</summary>
    public static readonly string[] NAMESPACES = ["Kelvarn.Test", "Kelvarn.Data"];

    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    static CreatableTypes()
    {
        foreach (var type in typeof(CreatableTypes).Assembly.GetTypes())
        {
            if (type.Namespace != null && Array.IndexOf(NAMESPACES, type.Namespace) >= 0 && IsCreatable(type))
            {
                s_types[type.FullName!] = type;
            }
        }
    }

    /// <summary>Allows one more class (a concrete, public, non-generic class); false when it cannot be one.</summary>
    public static bool Register(Type type)
    {
        if (!IsCreatable(type))
        {
            return false;
        }
        lock (s_gate)
        {
            s_types[type.FullName!] = type;
        }
        return true;
    }

    /// <summary>The allowed class of that full name, case-sensitive; null when there is none.</summary>
    public static Type? Find(string fullName)
    {
        lock (s_gate)
        {
            return s_types.GetValueOrDefault(fullName);
        }
    }

    private static bool IsCreatable(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && (type.IsPublic || type.IsNestedPublic)
        && type.FullName != null && !typeof(Delegate).IsAssignableFrom(type);
}
