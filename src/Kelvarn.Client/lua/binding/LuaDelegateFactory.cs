using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kelvarn.Scripting;

/// <summary>
/// Makes a delegate of any type from a Lua function: its arguments go to the function, its first result
/// (converted) comes back. Once the function's VM is closed the delegate does nothing and returns the default.
/// </summary>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_makers = new();

    public static Delegate Create(Type delegateType, LuaFunctionRef function) => s_makers.GetOrAdd(delegateType, Build)(function);

    public static T Create<T>(LuaFunctionRef function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(fn, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Invoke))!, args);
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(typeof(LuaDelegateFactory).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(invoke.ReturnType), call);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, fn).Compile();
    }

    private static T First<T>(object?[] results) =>
        results.Length > 0 && LuaConvert.TryTo(results[0], out T value) ? value : default!;
}
