/*
 * Collects the script callbacks of one bound C# type in two stages. LuaTypeBuilder first fills the
 * static, own and constant tables by script name. Link then walks the base types and merges the
 * own tables of those the binder finds into the instance tables. Own members added after Link has
 * run do not reach the instance tables.
 */
namespace Kelvarn.Scripting;

/// <summary>What scripts see of one bound C# type: its class table members and its objects' members.</summary>
public sealed class LuaTypeInfo
{
    /// <summary>
    /// Guards mLinked and the merge; the instance properties read without it and show empty tables
    /// until Link finishes.
    /// </summary>
    private readonly object mLinkLock = new();
    private bool mLinked;
    private Dictionary<string, LuaCallback> mInstanceMethods = new();
    private Dictionary<string, LuaCallback> mInstanceGetters = new();
    private Dictionary<string, LuaCallback> mInstanceSetters = new();

    internal LuaTypeInfo(Type type, string scriptName, LuaTypeKind kind)
    {
        Type = type;
        ScriptName = scriptName;
        Kind = kind;
    }

    public Type Type { get; }

    /// <summary>The full name the class table is reached under ("Kelvarn.KvLuaCore").</summary>
    public string ScriptName { get; }

    public LuaTypeKind Kind { get; }

    internal Dictionary<string, LuaCallback> StaticMethods { get; } = new();
    internal Dictionary<string, LuaCallback> StaticGetters { get; } = new();
    internal Dictionary<string, LuaCallback> StaticSetters { get; } = new();
    internal Dictionary<string, LuaCallback> OwnMethods { get; } = new();
    internal Dictionary<string, LuaCallback> OwnGetters { get; } = new();
    internal Dictionary<string, LuaCallback> OwnSetters { get; } = new();
    /// <summary>
    /// Values, not callbacks: BuildClasses pushes them as they stand, and for an Enum they are the
    /// only members it reads.
    /// </summary>
    internal Dictionary<string, object?> Constants { get; } = new();
    /// <summary>
    /// Null when no constructor is bound; BuildClasses then passes nil in its place.
    /// </summary>
    internal LuaCallback? Constructor { get; set; }

    /// <summary>Instance members, the nearest bound base types' included (own ones win).</summary>
    internal IReadOnlyDictionary<string, LuaCallback> InstanceMethods => mInstanceMethods;
    internal IReadOnlyDictionary<string, LuaCallback> InstanceGetters => mInstanceGetters;
    internal IReadOnlyDictionary<string, LuaCallback> InstanceSetters => mInstanceSetters;

    internal void Link(LuaBinder binder)
    {
        lock (mLinkLock)
        {
            if (mLinked)
            {
                return;
            }
            var methods = new Dictionary<string, LuaCallback>();
            var getters = new Dictionary<string, LuaCallback>();
            var setters = new Dictionary<string, LuaCallback>();
            var chain = new List<LuaTypeInfo>();
            // Starts at the type itself, so chain[0] is the nearest bound type; unbound bases are
            // skipped and interfaces are not visited.
            for (var t = Type; t is not null; t = t.BaseType)
            {
                if (binder.Find(t) is { } info)
                {
                    chain.Add(info);
                }
            }
            // Farthest base first, so a later write wins: with chain [Derived, Base], Base's entry
            // goes in at i = 1 and Derived's replaces it at i = 0.
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                foreach (var (k, v) in chain[i].OwnMethods)
                {
                    methods[k] = v;
                }
                foreach (var (k, v) in chain[i].OwnGetters)
                {
                    getters[k] = v;
                }
                foreach (var (k, v) in chain[i].OwnSetters)
                {
                    setters[k] = v;
                }
            }
            // Assigned only once filled, so an exception during the merge leaves mLinked false and
            // the next call starts afresh.
            mInstanceMethods = methods;
            mInstanceGetters = getters;
            mInstanceSetters = setters;
            mLinked = true;
        }
    }

    /// <summary>A type's name as the scripts' messages show it.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;
}
