using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>The class tables of the binder, placed under their full names at VM start.</summary>
public sealed partial class LuaVm
{
    private void BuildClasses()
    {
        var L = mL;
        foreach (var info in Binder.Types)
        {
            lua_checkstack(L, 16);
            int top = lua_gettop(L);
            if (info.Kind == LuaTypeKind.Enum)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, mEnumRef);
                lua_createtable(L, 0, info.Constants.Count);
                foreach (var (name, value) in info.Constants)
                {
                    Push(L, value);
                    SetField(L, -2, name);
                }
                PushString(L, info.ScriptName);
                if (PCall(L, 2, 1, 0) != LUA_OK)
                {
                    throw new InvalidOperationException("binding " + info.ScriptName + " failed: " + ToText(L, -1));
                }
            }
            else
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, mClassMetaRef);
                lua_createtable(L, 0, info.StaticMethods.Count + info.Constants.Count);
                foreach (var (name, fn) in info.StaticMethods)
                {
                    PushFunction(L, fn);
                    SetField(L, -2, name);
                }
                foreach (var (name, value) in info.Constants)
                {
                    Push(L, value);
                    SetField(L, -2, name);
                }
                PushString(L, info.ScriptName);
                PushTable(L, info.StaticGetters, reader: true);
                PushTable(L, info.StaticSetters, reader: false);
                if (info.Constructor is { } ctor)
                {
                    PushFunction(L, ctor);
                }
                else
                {
                    lua_pushnil(L);
                }
                if (PCall(L, 5, 1, 0) != LUA_OK)
                {
                    throw new InvalidOperationException("binding " + info.ScriptName + " failed: " + ToText(L, -1));
                }
            }
            PlaceAtPath(L, info.ScriptName);
            lua_settop(L, top);
        }
    }

    // The bare C functions the class metatable calls inline.
    private void PushTable(IntPtr L, IReadOnlyDictionary<string, LuaCallback> functions, bool reader)
    {
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            if (reader)
            {
                PushReader(L, fn);
            }
            else
            {
                PushFunction(L, fn, wrapped: false);
            }
            SetField(L, -2, name);
        }
    }

    /// <summary>Stores the value on top under a dotted global path, making the namespace tables on the way; pops it.</summary>
    private static void PlaceAtPath(IntPtr L, string path)
    {
        var parts = path.Split('.');
        PushGlobals(L);
        DescendPath(L, parts);
        // stack: value, namespace table
        PushString(L, parts[^1]);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        Pop(L, 2);
    }

    /// <summary>
    /// With a table on top, replaces it by the table under all but the last part of the path, making
    /// (or replacing non-table values by) empty tables on the way.
    /// </summary>
    internal static void DescendPath(IntPtr L, string[] parts)
    {
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, 1);
            Pop(L, 1);
        }
    }
}
