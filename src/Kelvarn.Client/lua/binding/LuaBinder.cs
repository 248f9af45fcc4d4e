using System.Collections.Concurrent;

namespace Kelvarn.Scripting;

/// <summary>
/// The whitelist of what scripts may reach: only types registered here get class tables, and only their
/// registered members are visible. Objects of other types reach scripts as userdata with no members.
/// Built once, then shared read-only by every VM.
/// </summary>
public sealed class LuaBinder
{
    public static readonly LuaBinder Empty = new();

    private readonly Dictionary<Type, LuaTypeInfo> mTypes = new();
    private readonly List<LuaTypeInfo> mOrder = new();
    private readonly ConcurrentDictionary<Type, LuaTypeInfo?> mResolved = new();
    private readonly Dictionary<string, LuaTypeInfo> mByName = new(StringComparer.Ordinal);

    public IReadOnlyList<LuaTypeInfo> Types => mOrder;

    /// <summary>A class (static or not) under its full script name.</summary>
    public LuaTypeBuilder Class(Type type, string scriptName) => new(Add(type, scriptName, LuaTypeKind.Class));

    public LuaTypeBuilder Class<T>(string scriptName) => Class(typeof(T), scriptName);

    /// <summary>A value record: constructs to its default value, goes to and from scripts by copy.</summary>
    public LuaTypeBuilder ValueRecord<T>(string scriptName) where T : struct
    {
        var info = Add(typeof(T), scriptName, LuaTypeKind.ValueRecord);
        info.Constructor = LuaInvokerCompiler.DefaultValue(typeof(T));
        return new LuaTypeBuilder(info);
    }

    /// <summary>An enumeration: its named values as integers and <c>ToEnum</c> from a number or a name.</summary>
    public void Enum<T>(string scriptName) where T : struct, Enum
    {
        var info = Add(typeof(T), scriptName, LuaTypeKind.Enum);
        foreach (var value in System.Enum.GetValues<T>())
        {
            info.Constants[value.ToString()] = LuaVm.EnumToLong(value);
        }
    }

    private LuaTypeInfo Add(Type type, string scriptName, LuaTypeKind kind)
    {
        if (mTypes.ContainsKey(type))
        {
            throw new InvalidOperationException(type + " is bound twice");
        }
        var info = new LuaTypeInfo(type, scriptName, kind);
        if (!mByName.TryAdd(scriptName, info))
        {
            throw new InvalidOperationException(scriptName + " names two types");
        }
        mTypes[type] = info;
        mOrder.Add(info);
        mResolved.Clear();
        return info;
    }

    internal LuaTypeInfo? Find(Type type) => mTypes.GetValueOrDefault(type);

    /// <summary>The bound type under a script name: only these can be named where a member takes a type.</summary>
    internal LuaTypeInfo? FindByName(string scriptName) => mByName.GetValueOrDefault(scriptName);

    /// <summary>The bound type an object of <paramref name="type"/> answers as: itself or its nearest bound base.</summary>
    public LuaTypeInfo? Resolve(Type type) => mResolved.GetOrAdd(type, t =>
    {
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (Find(b) is { } info)
            {
                info.Link(this);
                return info;
            }
        }
        return null;
    });
}
