/*
 * Picks the Lua push call from the static type T and reinterprets the value in place through
 * Unsafe.As, so no object is made on the listed paths. Types outside the list go to the VM's
 * general push.
 */
using System.Runtime.CompilerServices;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>Pushes a typed value without boxing the numeric and boolean kinds.</summary>
internal static class LuaPush
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaVm vm, IntPtr L, T value)
    {
        // Each Unsafe.As is valid only because its branch has just proved T to be that exact type.
        // Keep test and cast in step.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(L, Unsafe.As<T, string>(ref value));
        }
        else
        {
            vm.Push(L, value);
        }
    }
}
