using System.Runtime.CompilerServices;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

public sealed unsafe partial class LuaVm
{
    private readonly Dictionary<Type, int> mMetas = new();
    private int mArrayMetaRef;
    // Boxes of value records whose userdata were collected, by type: refilled for the next record pushed, so a
    // script reading a position each frame allocates nothing once the boxes circulate.
    private readonly Dictionary<Type, Stack<object>> mRecordBoxes = new();
    private const int MaxRecordBoxes = 256;

    /// <summary>
    /// Pushes a C# value: integers as Lua integers, floats as numbers, text as UTF-8, byte arrays as binary
    /// strings, enums as integers, handles of this VM as their value, <c>object[]</c> as one array userdata,
    /// anything else as the one userdata of that object (value records as a fresh copy).
    /// </summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case Enum e:
                lua_pushinteger(L, EnumToLong(e));
                return;
            case short or ushort or byte or sbyte or uint:
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong u:
                lua_pushinteger(L, unchecked((long)u));
                return;
            case LuaRef r:
                r.PushTo(this, L);
                return;
            case object[] array:
                PushUserdata(L, array, ArrayMeta(L), shared: true);
                return;
            case Kelvarn.Engine.EngineObject { IsDestroyed: true }:
                // A destroyed engine object reaches scripts as nil, never as a stale object.
                lua_pushnil(L);
                return;
            default:
                var type = value.GetType();
                if (type.IsValueType)
                {
                    PushUserdata(L, value, MetaFor(L, type), shared: false);
                }
                else if (!PushHeld(L, value))
                {
                    PushUserdata(L, value, MetaFor(L, type), shared: true);
                }
                return;
        }
    }

    /// <summary>The default case of <see cref="Push"/> for an object of a class that reaches scripts as a userdata.</summary>
    internal void PushObject(IntPtr L, object? value)
    {
        if (value is null or Kelvarn.Engine.EngineObject { IsDestroyed: true })
        {
            lua_pushnil(L);
        }
        else if (!PushHeld(L, value))
        {
            PushUserdata(L, value, MetaFor(L, value.GetType()), shared: true);
        }
    }

    // The userdata a script already holds for the object, found before its metatable is looked up.
    private bool PushHeld(IntPtr L, object value)
    {
        int slot = mObjects.Find(value);
        if (slot <= 0)
        {
            return false;
        }
        PushCache(L);
        if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
        {
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return true;
        }
        Pop(L, 2);
        return false;
    }

    internal static long EnumToLong(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
        ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
        : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A Lua value as C#: nil as null, booleans, integers as long, other numbers as double, strings as text,
    /// tables and functions as handles, coroutines as routines, userdata as their object.
    /// </summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ToText(L, idx);
            case LUA_TTABLE:
                return new LuaTableRef(this, L, idx);
            case LUA_TFUNCTION:
                return new LuaFunctionRef(this, L, idx);
            case LUA_TUSERDATA:
                Disown(L, idx);
                return UserdataObject(L, idx);
            case LUA_TTHREAD:
                return new LuaRoutine(this, L, idx);
            default:
                return null;
        }
    }

    /// <summary>The object behind a userdata of this VM, or null (also for an engine object destroyed since).</summary>
    internal object? UserdataObject(IntPtr L, int idx)
    {
        var obj = HeldObject(L, idx);
        return obj is Kelvarn.Engine.EngineObject { IsDestroyed: true } ? null : obj;
    }

    /// <summary>The object behind a userdata of this VM as it was handed over, destroyed or not.</summary>
    internal object? HeldObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return null;
        }
        int* p = (int*)lua_touserdata(L, idx);
        return p == null ? null : mObjects.Get(*p);
    }

    private void PushUserdata(IntPtr L, object value, int metaRef, bool shared)
    {
        int slot;
        if (shared)
        {
            slot = mObjects.Find(value);
            if (slot > 0)
            {
                PushCache(L);
                if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
                {
                    lua_rotate(L, -2, 1);
                    Pop(L, 1);
                    return;
                }
                Pop(L, 2);
            }
            else
            {
                slot = mObjects.Add(value, true);
            }
        }
        else
        {
            // A value record goes over as its own copy.
            slot = mObjects.Add(RuntimeHelpers.GetObjectValue(value)!, false, owned: true);
        }
        // Counted before allocating: a collection during the allocation may finalize an older userdata of the slot.
        mObjects.AddUser(slot);
        int* p = (int*)lua_newuserdatauv(L, (nuint)sizeof(int), 0);
        *p = slot;
        PushRegistryOrThrow(L, metaRef, LUA_TTABLE);
        lua_setmetatable(L, -2);
        if (shared)
        {
            PushCache(L);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    private int OnCollect(LuaVm vm, IntPtr L, int argc)
    {
        if (lua_type(L, 1) == LUA_TUSERDATA)
        {
            int* p = (int*)lua_touserdata(L, 1);
            if (p != null && mObjects.RemoveUser(*p) is { } box)
            {
                var boxes = RecordBoxes(box.GetType());
                if (boxes.Count < MaxRecordBoxes)
                {
                    boxes.Push(box);
                }
            }
        }
        return 0;
    }

    private Stack<object> RecordBoxes(Type type)
    {
        if (!mRecordBoxes.TryGetValue(type, out var boxes))
        {
            boxes = new Stack<object>();
            mRecordBoxes[type] = boxes;
        }
        return boxes;
    }

    /// <summary>
    /// Pushes a value record as the script's own copy, in a box of a collected userdata when one is free. The box
    /// stays the VM's alone until C# code is handed it as an object (<see cref="Disown"/>).
    /// </summary>
    internal void PushRecord<T>(IntPtr L, T value) where T : struct
    {
        object box;
        if (mRecordBoxes.TryGetValue(typeof(T), out var boxes) && boxes.Count > 0)
        {
            box = boxes.Pop();
            Unsafe.Unbox<T>(box) = value;
        }
        else
        {
            box = value;
        }
        int slot = mObjects.Add(box, false, owned: true);
        mObjects.AddUser(slot);
        int* p = (int*)lua_newuserdatauv(L, (nuint)sizeof(int), 0);
        *p = slot;
        PushRegistryOrThrow(L, MetaFor(L, typeof(T)), LUA_TTABLE);
        lua_setmetatable(L, -2);
    }

    /// <summary>The userdata's object leaves for C# code that may keep it: its box is never refilled.</summary>
    internal void Disown(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            int* p = (int*)lua_touserdata(L, idx);
            if (p != null)
            {
                mObjects.Disown(*p);
            }
        }
    }

    private int OnToString(LuaVm vm, IntPtr L, int argc)
    {
        var obj = UserdataObject(L, 1);
        PushString(L, obj?.ToString() ?? "null");
        return 1;
    }

    private int OnEquals(LuaVm vm, IntPtr L, int argc)
    {
        var a = UserdataObject(L, 1);
        var b = UserdataObject(L, 2);
        lua_pushboolean(L, a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
        return 1;
    }

    /// <summary>The metatable of objects of <paramref name="type"/>: its nearest bound type's members, or none.</summary>
    private int MetaFor(IntPtr L, Type type)
    {
        if (mMetas.TryGetValue(type, out int reference))
        {
            return reference;
        }
        var info = Binder.Resolve(type);
        if (info is not null && info.Type != type && mMetas.TryGetValue(info.Type, out reference))
        {
            mMetas[type] = reference;
            return reference;
        }
        reference = BuildObjectMeta(L, info);
        mMetas[type] = reference;
        if (info is not null)
        {
            mMetas[info.Type] = reference;
        }
        return reference;
    }

    private int BuildObjectMeta(IntPtr L, LuaTypeInfo? info)
    {
        PushRegistryOrThrow(L, mObjectMetaRef, LUA_TFUNCTION);
        PushString(L, info?.ScriptName ?? "userdata");
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        if (info is not null)
        {
            foreach (var (name, fn) in info.InstanceMethods)
            {
                PushFunction(L, fn);
                SetField(L, -4, name);
            }
            foreach (var (name, fn) in info.InstanceGetters)
            {
                PushReader(L, fn);
                SetField(L, -3, name);
            }
            foreach (var (name, fn) in info.InstanceSetters)
            {
                PushFunction(L, fn, wrapped: false);
                SetField(L, -2, name);
            }
        }
        PushFunction(L, OnCollect, wrapped: false);
        PushFunction(L, OnToString);
        PushFunction(L, OnEquals);
        if (PCall(L, 7, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("building a metatable failed: " + ToText(L, -1));
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int ArrayMeta(IntPtr L)
    {
        if (mArrayMetaRef != 0)
        {
            return mArrayMetaRef;
        }
        lua_createtable(L, 0, 5);
        PushString(L, "object[]");
        SetField(L, -2, "__name");
        PushFunction(L, ArrayIndex);
        SetField(L, -2, "__index");
        PushFunction(L, ArrayNewIndex);
        SetField(L, -2, "__newindex");
        PushFunction(L, ArrayLength);
        SetField(L, -2, "__len");
        PushFunction(L, OnCollect, wrapped: false);
        SetField(L, -2, "__gc");
        lua_pushboolean(L, 0);
        SetField(L, -2, "__metatable");
        mArrayMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        return mArrayMetaRef;
    }

    private object?[] ArraySelf(IntPtr L) => UserdataObject(L, 1) as object?[] ?? throw new LuaBindException("not an array");

    private int ArrayIndex(LuaVm vm, IntPtr L, int argc)
    {
        var array = ArraySelf(L);
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            long i = ToInteger(L, 2, out bool ok);
            if (!ok || i < 0 || i >= array.Length)
            {
                throw new LuaBindException("array index " + ToText(L, 2) + " out of range (length " + array.Length + ")");
            }
            Push(L, array[i]);
            return 1;
        }
        if (ToText(L, 2) == "Length")
        {
            lua_pushinteger(L, array.Length);
            return 1;
        }
        throw new LuaBindException("no member '" + ToText(L, 2) + "' in object[]");
    }

    private int ArrayNewIndex(LuaVm vm, IntPtr L, int argc)
    {
        var array = ArraySelf(L);
        long i = ToInteger(L, 2, out bool ok);
        if (!ok || i < 0 || i >= array.Length)
        {
            throw new LuaBindException("array index " + ToText(L, 2) + " out of range (length " + array.Length + ")");
        }
        array[i] = ToObject(L, 3);
        return 0;
    }

    private int ArrayLength(LuaVm vm, IntPtr L, int argc)
    {
        lua_pushinteger(L, ArraySelf(L).Length);
        return 1;
    }
}
