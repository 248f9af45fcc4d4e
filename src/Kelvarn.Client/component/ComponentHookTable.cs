/*
 * Works out by reflection which per-frame calls a component type implements itself, and caches the
 * answer per type so the reflection cost is not paid for each component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvarn.Com;

/// <summary>The hooks of each component type, read from the type once.</summary>
public static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> sByType = new();

    public static ComponentHooks Of(IComponent component) => sByType.GetOrAdd(component.GetType(), Read);

    private static ComponentHooks Read(Type type)
    {
        // The test in Declared compares against KvComponent, so it tells nothing about other
        // types; they get every hook.
        if (!typeof(KvComponent).IsAssignableFrom(type))
        {
            return ComponentHooks.All;
        }
        var hooks = ComponentHooks.None;
        if (Declared(type, nameof(KvComponent.Loop)))
        {
            hooks |= ComponentHooks.Loop;
        }
        if (Declared(type, nameof(KvComponent.LateLoop)))
        {
            hooks |= ComponentHooks.LateLoop;
        }
        if (PropertyDeclared(type, nameof(KvComponent.inView)) || PropertyDeclared(type, nameof(KvComponent.inHide)))
        {
            hooks |= ComponentHooks.Flags;
        }
        return hooks;
    }

    /// <summary>
    /// Inherited methods are included, so an override in a class between KvComponent and this type
    /// counts. Property setters take one parameter and hooks none, so an overload such as Loop(int)
    /// is not mistaken for the hook.
    /// </summary>
    private static bool Declared(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == name && m.DeclaringType != typeof(KvComponent)
            && m.DeclaringType != typeof(object) && m.GetParameters().Length == (name.StartsWith("set_", StringComparison.Ordinal) ? 1 : 0));

    private static bool PropertyDeclared(Type type, string name) => Declared(type, "set_" + name);
}
