using System.Reflection;

namespace Kelvarn.Scripting;

/// <summary>Adds the named members of one type to its script surface; a name the type lacks is a registration error.</summary>
public sealed class LuaTypeBuilder
{
    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    private readonly LuaTypeInfo mInfo;

    internal LuaTypeBuilder(LuaTypeInfo info)
    {
        mInfo = info;
    }

    public LuaTypeInfo Info => mInfo;

    /// <summary>Methods by name, every public overload of each (static ones on the class table, instance ones on objects).</summary>
    public LuaTypeBuilder Methods(params string[] names)
    {
        foreach (var name in names)
        {
            var overloads = mInfo.Type.GetMethods(ALL).Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
            if (overloads.Count == 0)
            {
                throw Missing(name);
            }
            var statics = overloads.Where(m => m.IsStatic).Cast<MethodBase>().ToList();
            var instances = overloads.Where(m => !m.IsStatic).Cast<MethodBase>().ToList();
            if (statics.Count > 0)
            {
                mInfo.StaticMethods[name] = LuaOverloadSet.Build(name, statics);
            }
            if (instances.Count > 0)
            {
                mInfo.OwnMethods[name] = LuaOverloadSet.Build(name, instances);
            }
        }
        return this;
    }

    /// <summary>
    /// Static methods of <paramref name="host"/> whose first parameter is this type, answered by its objects as
    /// their own methods: for what the engine offers only in generic or script-unfriendly forms.
    /// </summary>
    public LuaTypeBuilder Extensions(Type host, params string[] names)
    {
        foreach (var name in names)
        {
            var overloads = host.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.Name == name && m.GetParameters().Length > 0 && m.GetParameters()[0].ParameterType.IsAssignableFrom(mInfo.Type))
                .Cast<MethodBase>().ToList();
            if (overloads.Count == 0)
            {
                throw new InvalidOperationException(host.Name + " has no extension " + name + " for " + mInfo.ScriptName);
            }
            mInfo.OwnMethods[name] = LuaOverloadSet.Build(name, overloads);
        }
        return this;
    }

    /// <summary>Static methods of <paramref name="host"/> placed on this class table.</summary>
    public LuaTypeBuilder StaticsFrom(Type host, params string[] names)
    {
        foreach (var name in names)
        {
            var overloads = host.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name).Cast<MethodBase>().ToList();
            if (overloads.Count == 0)
            {
                throw new InvalidOperationException(host.Name + " has no static " + name);
            }
            mInfo.StaticMethods[name] = LuaOverloadSet.Build(name, overloads);
        }
        return this;
    }

    /// <summary>Every public static method the type itself declares: for facades whose whole surface is the scripts'.</summary>
    public LuaTypeBuilder AllStaticMethods() => Methods(mInfo.Type
        .GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
        .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
        .Select(m => m.Name).Distinct().ToArray());

    /// <summary>Fields and properties that scripts read and write.</summary>
    public LuaTypeBuilder Properties(params string[] names) => Members(names, read: true, write: true);

    public LuaTypeBuilder ReadOnly(params string[] names) => Members(names, read: true, write: false);

    public LuaTypeBuilder WriteOnly(params string[] names) => Members(names, read: false, write: true);

    /// <summary>A read-only member the scripts know under another name than the C# one.</summary>
    public LuaTypeBuilder ReadOnlyAs(string scriptName, string memberName) => Member(scriptName, memberName, read: true, write: false);

    /// <summary>
    /// Runs <paramref name="written"/> on the object after every script write of an instance member bound so far:
    /// for objects whose owner must hear of changes made behind its back.
    /// </summary>
    public LuaTypeBuilder OnWrite<T>(Action<T> written) where T : class
    {
        foreach (var name in mInfo.OwnSetters.Keys.ToList())
        {
            var set = mInfo.OwnSetters[name];
            mInfo.OwnSetters[name] = (vm, L, argc) =>
            {
                var result = set(vm, L, argc);
                if (LuaArgs.Self(vm, L, mInfo.Type, name) is T self)
                {
                    written(self);
                }
                return result;
            };
        }
        return this;
    }

    /// <summary>Static values copied onto the class table as plain values when a VM starts.</summary>
    public LuaTypeBuilder Constants(params string[] names)
    {
        foreach (var name in names)
        {
            var member = mInfo.Type.GetMember(name, ALL).FirstOrDefault() ?? throw Missing(name);
            mInfo.Constants[name] = member switch
            {
                FieldInfo f when f.IsStatic => f.GetValue(null),
                PropertyInfo p when p.GetMethod?.IsStatic == true => p.GetValue(null),
                _ => throw new InvalidOperationException(mInfo.ScriptName + "." + name + " is not a static value"),
            };
        }
        return this;
    }

    /// <summary>Every public constructor, called as the class table itself: <c>Kelvarn.X(args)</c>.</summary>
    public LuaTypeBuilder Constructors()
    {
        var ctors = mInfo.Type.GetConstructors().Cast<MethodBase>().ToList();
        if (ctors.Count == 0)
        {
            throw Missing(".ctor");
        }
        mInfo.Constructor = LuaOverloadSet.Build(mInfo.ScriptName, ctors);
        return this;
    }

    private LuaTypeBuilder Members(string[] names, bool read, bool write)
    {
        foreach (var name in names)
        {
            Member(name, name, read, write);
        }
        return this;
    }

    private LuaTypeBuilder Member(string name, string memberName, bool read, bool write)
    {
        var member = mInfo.Type.GetMember(memberName, MemberTypes.Field | MemberTypes.Property, ALL).FirstOrDefault() ?? throw Missing(memberName);
        bool isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetAccessors().First().IsStatic;
        bool canRead = member is FieldInfo || ((PropertyInfo)member).GetMethod?.IsPublic == true;
        bool canWrite = member is FieldInfo fw ? !fw.IsInitOnly && !fw.IsLiteral : ((PropertyInfo)member).SetMethod?.IsPublic == true;
        if ((read && !canRead) || (write && !canWrite))
        {
            throw new InvalidOperationException(mInfo.ScriptName + "." + name + " cannot be bound " + (read && write ? "read-write" : read ? "read-only" : "write-only"));
        }
        if (read)
        {
            (isStatic ? mInfo.StaticGetters : mInfo.OwnGetters)[name] = LuaInvokerCompiler.Getter(member, name);
        }
        if (write)
        {
            (isStatic ? mInfo.StaticSetters : mInfo.OwnSetters)[name] = LuaInvokerCompiler.Setter(member, name);
        }
        return this;
    }

    private InvalidOperationException Missing(string name) => new(mInfo.ScriptName + " has no public member " + name);
}
