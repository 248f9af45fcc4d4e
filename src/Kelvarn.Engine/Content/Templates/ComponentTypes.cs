using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvarn.Engine;

/// <summary>
/// Component types that templates and scene files may name, by registered name, and their stored members: public
/// fields, public properties with a public setter and members marked <see cref="SerializedAttribute"/>. The
/// engine's own components are registered from the start; the client registers its own.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> s_names = new();
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_members = new();

    // Derived views of other values: copying them as well would fight the values they are made from.
    private static readonly HashSet<(Type, string)> s_derived =
    [
        (typeof(RectTransform), nameof(RectTransform.Size)),
        (typeof(RectTransform), nameof(RectTransform.OffsetMin)),
        (typeof(RectTransform), nameof(RectTransform.OffsetMax)),
        (typeof(Slider), nameof(Slider.NormalizedValue)),
        // Renderers store their shared mesh and materials; the per-object copies are made on demand.
        (typeof(MeshFilter), nameof(MeshFilter.Mesh)),
        (typeof(Renderer), nameof(Renderer.Materials)),
        (typeof(Renderer), nameof(Renderer.Material)),
        (typeof(Renderer), nameof(Renderer.SharedMaterial)),
    ];

    // Names content files use for stored members of another name.
    private static readonly Dictionary<(Type, string), string> s_aliases = new()
    {
        [(typeof(MeshFilter), nameof(MeshFilter.Mesh))] = nameof(MeshFilter.SharedMesh),
        [(typeof(Renderer), nameof(Renderer.Materials))] = nameof(Renderer.SharedMaterials),
    };

    static ComponentTypes()
    {
        foreach (var type in typeof(Component).Assembly.GetTypes())
        {
            if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.IsPublic)
            {
                Register(type);
            }
        }
    }

    /// <summary>Registers a component type under <paramref name="name"/> (its type name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        }
        name ??= type.Name;
        s_byName[name] = type;
        s_names[type] = name;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static Type? Find(string name) => s_byName.GetValueOrDefault(name);

    /// <summary>The name a type is stored under; null when it is not registered.</summary>
    public static string? NameOf(Type type) => s_names.GetValueOrDefault(type);

    public static IReadOnlyList<SerializedMember> MembersOf(Type type) => s_members.GetOrAdd(type, Collect);

    public static SerializedMember? Member(Type type, string name)
    {
        foreach (var m in MembersOf(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (s_aliases.TryGetValue((t, name), out var stored))
            {
                return Member(type, stored);
            }
        }
        return null;
    }

    private static SerializedMember[] Collect(Type type)
    {
        var members = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Base types first, so stored order follows the class chain.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Push(t);
        }
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags))
            {
                var marked = f.IsDefined(typeof(SerializedAttribute));
                if ((f.IsPublic || marked) && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && seen.Add(f.Name))
                {
                    members.Add(new SerializedMember(f));
                }
            }
            foreach (var p in t.GetProperties(Flags))
            {
                var marked = p.IsDefined(typeof(SerializedAttribute));
                var publicPair = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                if ((publicPair || (marked && p.CanRead && p.CanWrite)) && p.GetIndexParameters().Length == 0
                    && !s_derived.Contains((t, p.Name)) && seen.Add(p.Name))
                {
                    members.Add(new SerializedMember(p));
                }
            }
        }
        return members.ToArray();
    }
}
