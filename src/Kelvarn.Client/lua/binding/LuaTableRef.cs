using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// A Lua table held from C#. Writes and reads are raw (no metamethods), so none of them can raise a Lua
/// error outside protected mode. Every operation on a dead handle throws <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class LuaTableRef : LuaRef, Kelvarn.Data.IScriptTable, Kelvarn.Game.IHudTable, Kelvarn.Game.ISpriteIdTable
{
    internal LuaTableRef(LuaVm vm, IntPtr L, int idx)
        : base(vm, L, idx)
    {
    }

    /// <summary>Holds a new empty table from now on; the old one stays with whoever else holds it.</summary>
    internal void HoldNewTable(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        Retarget(L);
    }

    /// <summary>The raw length (border of the sequence part).</summary>
    public int Length
    {
        get
        {
            var L = Begin(out int top);
            int n = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    public void Set(string key, object? value) => SetTyped(key, value);

    // Typed forms: numbers and flags go in without boxing, which a table filled field by field on every call would pay for each field.
    public void Set(string key, long value) => SetTyped(key, value);

    public void Set(string key, double value) => SetTyped(key, value);

    public void Set(string key, bool value) => SetTyped(key, value);

    public void Set(string key, string? value) => SetTyped(key, value);

    private void SetTyped<T>(string key, T value)
    {
        var L = Begin(out int top);
        PushString(L, key);
        LuaPush.Push(Vm, L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Sets the row <paramref name="index"/> (1-based like Lua sequences).</summary>
    public void Set(long index, object? value)
    {
        var L = Begin(out int top);
        Vm.Push(L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>Sets a field under a dotted path ("a.b.c"), making the tables on the way; a non-table on the way is replaced.</summary>
    public void SetPath(string path, object? value)
    {
        var parts = path.Split('.');
        var L = Begin(out int top);
        LuaVm.DescendPath(L, parts);
        PushString(L, parts[^1]);
        Vm.Push(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>A sprite id the name lookups found, stored under its name (a dotted name as a path).</summary>
    public void SetId(string path, int id) => SetPath(path, (long)id);

    /// <summary>The field converted to <typeparamref name="T"/>; <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public T Get<T>(string key, T defaultValue = default!)
    {
        var L = Begin(out int top);
        PushString(L, key);
        lua_rawget(L, -2);
        var value = Read<T>(L, -1);
        lua_settop(L, top);
        return value is not null && LuaConvert.TryTo(value, out T result) ? result : defaultValue;
    }

    public T Get<T>(long index, T defaultValue = default!)
    {
        var L = Begin(out int top);
        lua_rawgeti(L, -1, index);
        var value = Read<T>(L, -1);
        lua_settop(L, top);
        return value is not null && LuaConvert.TryTo(value, out T result) ? result : defaultValue;
    }

    /// <summary>Rows 1 to the raw length, each converted (a row of another kind gives the default).</summary>
    public List<T> ToList<T>()
    {
        var L = Begin(out int top);
        int n = (int)lua_rawlen(L, -1);
        var list = new List<T>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, top + 1, i);
            var value = Read<T>(L, -1);
            Pop(L, 1);
            list.Add(LuaConvert.TryTo(value, out T item) ? item : default!);
        }
        lua_settop(L, top);
        return list;
    }

    /// <summary>The pairs whose key and value both convert, in the table's own order.</summary>
    public List<KeyValuePair<TKey, TValue>> Pairs<TKey, TValue>()
    {
        var L = Begin(out int top);
        var pairs = new List<KeyValuePair<TKey, TValue>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            // Keys are read without conversion in place, so next() keeps its place.
            var key = Vm.ToObject(L, -2);
            var value = Read<TValue>(L, -1);
            Pop(L, 1);
            if (LuaConvert.TryTo(key, out TKey k) && LuaConvert.TryTo(value, out TValue v))
            {
                pairs.Add(new KeyValuePair<TKey, TValue>(k, v));
            }
        }
        lua_settop(L, top);
        return pairs;
    }

    /// <summary>The integer under a dotted path of string keys; 0 when a step is missing or not an integer.</summary>
    public int GetInt(string path)
    {
        var parts = path.Split('.');
        var L = Begin(out int top);
        for (int i = 0; i < parts.Length; i++)
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, top);
                return 0;
            }
            PushString(L, parts[i]);
            lua_rawget(L, -2);
        }
        long value = ToInteger(L, -1, out bool ok);
        lua_settop(L, top);
        return ok ? unchecked((int)value) : 0;
    }

    /// <summary>The pairs with a text key and an integer value.</summary>
    public IEnumerable<KeyValuePair<string, int>> IntPairs() =>
        Pairs<object, int>().Where(p => p.Key is string).Select(p => new KeyValuePair<string, int>((string)p.Key, p.Value)).ToList();

    // Byte arrays are read from the string's bytes, not through text.
    private object? Read<T>(IntPtr L, int idx) =>
        typeof(T) == typeof(byte[]) && lua_type(L, idx) == LUA_TSTRING ? StringSpan(L, idx).ToArray() : Vm.ToObject(L, idx);

    private IntPtr Begin(out int top)
    {
        ThrowIfDead();
        var L = Vm.State;
        lua_checkstack(L, 6);
        top = lua_gettop(L);
        Vm.PushRegistryOrThrow(L, Reference, LUA_TTABLE);
        return L;
    }
}
