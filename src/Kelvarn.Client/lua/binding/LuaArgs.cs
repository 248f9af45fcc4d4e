/*
 * Moves values between the Lua stack and C# for bound members: readers turn one stack slot into a
 * typed argument, and the push methods put a result back. The member name and argument number
 * passed to a reader serve its error text, and a value that does not fit raises a
 * LuaBindException. As picks the reader from a runtime Type and falls back to Object, while Score
 * only rates a slot, without converting it, for choosing between overloads. Self and its generic
 * forms take the instance from slot 1.
 */
using System.Text;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>Reads the arguments of a bound member from the stack, with Lua-style messages for bad ones.</summary>
internal static unsafe class LuaArgs
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler sees
    /// that the path ends. The type name is read from the slot now, so idx must still point at the
    /// argument; a negative index shifts after a push.
    /// </summary>
    public static LuaBindException Bad(string member, int argNo, string expected, IntPtr L, int idx) =>
        new("bad argument #" + argNo + " to '" + member + "' (" + expected + " expected, got " + TypeName(lua_type(L, idx)) + ")");

    public static long Integer(IntPtr L, int idx, string member, int argNo)
    {
        int isnum;
        // Lua's own conversion accepts more than integers: 3.0 gives 3 and the string "10" gives
        // 10. The result is 0 on failure too, so only isnum tells that from a real 0.
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        // A number that fails has a fraction or does not fit 64 bits, such as 3.5 or 1e300, and
        // "number expected, got number" would mislead. The string "3.5" goes on to the general
        // message.
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            throw new LuaBindException("bad argument #" + argNo + " to '" + member + "' (number has no integer representation)");
        }
        throw Bad(member, argNo, "number", L, idx);
    }

    /// <summary>An integer for a narrower member: out of range is an error, never a silent wrap.</summary>
    public static long IntegerIn(IntPtr L, int idx, string member, int argNo, long min, long max)
    {
        long v = Integer(L, idx, member, argNo);
        if (v < min || v > max)
        {
            throw new LuaBindException("bad argument #" + argNo + " to '" + member + "' (" + v + " is out of range " + min + ".." + max + ")");
        }
        return v;
    }

    /// <summary>An enumeration argument as its number: a name is looked up, a number range-checked.</summary>
    public static long EnumNumber(LuaVm vm, IntPtr L, int idx, Type type, string member, int argNo, long min, long max) =>
        lua_type(L, idx) == LUA_TSTRING ? LuaVm.EnumToLong((Enum)Object(vm, L, idx, type, member, argNo)!) : IntegerIn(L, idx, member, argNo, min, max);

    /// <summary>The range of an integral type as Lua integers (unsigned 64-bit values travel as their bit pattern).</summary>
    public static (long Min, long Max) RangeOf(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>A call with fewer arguments than the member requires.</summary>
    public static LuaBindException Missing(string member, int argNo, string expected) =>
        new("bad argument #" + argNo + " to '" + member + "' (" + expected + " expected, got no value)");

    public static double Number(IntPtr L, int idx, string member, int argNo)
    {
        int isnum;
        // Numeric strings convert too, so "2.5" gives 2.5. An integer beyond 2^53 may be rounded,
        // as a double has 53 bits of precision.
        double v = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        throw Bad(member, argNo, "number", L, idx);
    }

    /// <summary>
    /// Follows Lua's truth rule: nil, false and a missing argument give false, while any other
    /// value, even 0, gives true. Nothing is refused, so no member name is needed for an error.
    /// </summary>
    public static bool Boolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? Text(IntPtr L, int idx, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        return ToText(L, idx) ?? throw Bad(member, argNo, "string", L, idx);
    }

    public static byte[]? Bytes(IntPtr L, int idx, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        if (t == LUA_TSTRING)
        {
            // The bytes are copied as stored, without decoding, so binary data survives and the
            // array does not depend on the Lua string's lifetime.
            return StringSpan(L, idx).ToArray();
        }
        if (t == LUA_TNUMBER)
        {
            return Encoding.UTF8.GetBytes(ToText(L, idx)!);
        }
        throw Bad(member, argNo, "string", L, idx);
    }

    public static object? Any(LuaVm vm, IntPtr L, int idx) => vm.ToObject(L, idx);

    public static LuaFunctionRef? Function(LuaVm vm, IntPtr L, int idx, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        if (t != LUA_TFUNCTION)
        {
            throw Bad(member, argNo, "function", L, idx);
        }
        // Makes a new handle on each call, so reading the same argument twice leaves two handles
        // to release.
        return new LuaFunctionRef(vm, L, idx);
    }

    /// <summary>
    /// A type named by its class table or its script name. Only bound types can be named, so a script never
    /// reaches a type the binder does not list (a component it may not add, a reflection type).
    /// </summary>
    public static Type? BoundType(LuaVm vm, IntPtr L, int idx, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        string? name = null;
        if (t == LUA_TSTRING)
        {
            name = ToText(L, idx);
        }
        else if (t == LUA_TTABLE && lua_getmetatable(L, idx) != 0)
        {
            // The metatable is already pushed, and the raw lookup swaps the key for its value
            // without running a metamethod. That leaves two extra values, which are popped below
            // whether or not a name was found. Without a metatable nothing is pushed and this
            // block is skipped.
            PushString(L, "__name");
            if (lua_rawget(L, -2) == LUA_TSTRING)
            {
                name = ToText(L, -1);
            }
            Pop(L, 2);
        }
        if (name is not null && vm.Binder.FindByName(name) is { } info)
        {
            return info.Type;
        }
        throw new LuaBindException("bad argument #" + argNo + " to '" + member + "' (" +
            (name is null ? "class expected, got " + TypeName(t) : "no bound class " + name) + ")");
    }

    public static LuaTableRef? Table(LuaVm vm, IntPtr L, int idx, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        if (t != LUA_TTABLE)
        {
            throw Bad(member, argNo, "table", L, idx);
        }
        return new LuaTableRef(vm, L, idx);
    }

    public static Delegate? Delegate(LuaVm vm, IntPtr L, int idx, Type delegateType, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        if (t == LUA_TFUNCTION)
        {
            return LuaDelegateFactory.Create(delegateType, new LuaFunctionRef(vm, L, idx));
        }
        // A delegate that a script holds as userdata passes through unwrapped if it has the wanted
        // type; one of another delegate type is refused.
        if (vm.UserdataObject(L, idx) is Delegate d && delegateType.IsInstanceOfType(d))
        {
            return d;
        }
        throw Bad(member, argNo, "function", L, idx);
    }

    /// <summary>Any other parameter type: objects of userdata, or a plain value that converts.</summary>
    public static object? Object(LuaVm vm, IntPtr L, int idx, Type type, string member, int argNo)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            // Nil can stand for a class, an interface or a Nullable, but a plain struct or enum
            // has no null to give.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw Bad(member, argNo, LuaTypeInfo.NameOf(type), L, idx);
            }
            return null;
        }
        object? value = t == LUA_TUSERDATA ? vm.UserdataObject(L, idx) : vm.ToObject(L, idx);
        // The lookup gave nothing although the userdata still holds an engine object. That means
        // it is destroyed, and the message says so instead of reporting a wrong type.
        if (value is null && t == LUA_TUSERDATA && vm.HeldObject(L, idx) is Kelvarn.Engine.EngineObject gone)
        {
            throw new LuaBindException("bad argument #" + argNo + " to '" + member + "' (the " + gone.GetType().Name + " is destroyed)");
        }
        if (value is not null && type.IsInstanceOfType(value))
        {
            // A value type is copied when the caller unboxes it, so only a reference-typed
            // parameter, such as object or an interface, can keep the box itself.
            if (!type.IsValueType && t == LUA_TUSERDATA)
            {
                // Taken as an object, a value record's box may be kept: it is never refilled.
                vm.Disown(L, idx);
            }
            return value;
        }
        // Takes values of another type, among them enum names, which EnumNumber and As send here
        // as strings.
        if (LuaConvert.TryTo(value, type, out var converted))
        {
            return converted;
        }
        throw Bad(member, argNo, LuaTypeInfo.NameOf(type), L, idx);
    }

    /// <summary>Reads a value of any bound parameter type (the slow path of setters on value records).</summary>
    public static object? As(LuaVm vm, IntPtr L, int idx, Type type, string member, int argNo)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Only Nullable types return here. For the rest the reader decides what nil means: null
        // for a string, false for a bool, an error for an int.
        if (target != type && lua_type(L, idx) is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }
        // Must come before the switch: GetTypeCode reports an enum as its underlying type, so an
        // int-based enum would come back as a boxed int.
        if (target.IsEnum)
        {
            if (lua_type(L, idx) == LUA_TSTRING)
            {
                return Object(vm, L, idx, target, member, argNo);
            }
            // The limit is the storage type, not the declared members: a byte-based enum takes 0
            // to 255, including numbers that no member has.
            var (min, max) = RangeOf(System.Enum.GetUnderlyingType(target));
            return System.Enum.ToObject(target, IntegerIn(L, idx, member, argNo, min, max));
        }
        // Narrow integers pass IntegerIn first, so their casts lose no bits. Types without a case,
        // such as decimal or char, go on to the tests below and end in Object.
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean:
                return Boolean(L, idx);
            case TypeCode.Int32:
                return (int)IntegerIn(L, idx, member, argNo, int.MinValue, int.MaxValue);
            case TypeCode.Int64:
                return Integer(L, idx, member, argNo);
            case TypeCode.Int16:
                return (short)IntegerIn(L, idx, member, argNo, short.MinValue, short.MaxValue);
            case TypeCode.UInt16:
                return (ushort)IntegerIn(L, idx, member, argNo, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Byte:
                return (byte)IntegerIn(L, idx, member, argNo, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte:
                return (sbyte)IntegerIn(L, idx, member, argNo, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.UInt32:
                return (uint)IntegerIn(L, idx, member, argNo, uint.MinValue, uint.MaxValue);
            case TypeCode.UInt64:
                // The 64 bits are reinterpreted, not range-checked, so -1 from a script becomes
                // 18446744073709551615.
                return unchecked((ulong)Integer(L, idx, member, argNo));
            case TypeCode.Double:
                return Number(L, idx, member, argNo);
            case TypeCode.Single:
                return (float)Number(L, idx, member, argNo);
            case TypeCode.String:
                return Text(L, idx, member, argNo);
        }
        if (target == typeof(byte[]))
        {
            return Bytes(L, idx, member, argNo);
        }
        if (target == typeof(object))
        {
            return Any(vm, L, idx);
        }
        if (target == typeof(LuaFunctionRef))
        {
            return Function(vm, L, idx, member, argNo);
        }
        if (target == typeof(Type))
        {
            return BoundType(vm, L, idx, member, argNo);
        }
        if (target == typeof(LuaTableRef))
        {
            return Table(vm, L, idx, member, argNo);
        }
        if (typeof(Delegate).IsAssignableFrom(target))
        {
            return Delegate(vm, L, idx, target, member, argNo);
        }
        return Object(vm, L, idx, target, member, argNo);
    }

    /// <summary><see cref="Self(LuaVm, IntPtr, Type, string)"/> for a class, with the type test compiled in.</summary>
    public static T SelfOf<T>(LuaVm vm, IntPtr L, string member) where T : class =>
        vm.UserdataObject(L, 1) as T ?? (T)Self(vm, L, typeof(T), member);

    /// <summary><see cref="SelfOf{T}"/> for an engine class: one type test, then the destroyed flag read directly.</summary>
    public static T SelfOfEngine<T>(LuaVm vm, IntPtr L, string member) where T : Kelvarn.Engine.EngineObject =>
        vm.HeldObject(L, 1) as T is { IsDestroyed: false } self ? self : (T)Self(vm, L, typeof(T), member);

    /// <summary>
    /// Pushes a result whose declared type is a class that can only reach scripts as a userdata (no text, array,
    /// handle or boxed number), as <see cref="PushAny"/> would.
    /// </summary>
    public static void PushObject(LuaVm vm, IntPtr L, object? value) => vm.PushObject(L, value);

    public static object Self(LuaVm vm, IntPtr L, Type type, string member)
    {
        var self = vm.UserdataObject(L, 1);
        // Comes before the general test, which would report a destroyed object as a bad self.
        if (self is null && vm.HeldObject(L, 1) is Kelvarn.Engine.EngineObject gone)
        {
            throw new LuaBindException("calling '" + member + "' on a destroyed " + gone.GetType().Name);
        }
        // A script that writes obj.Move(5) instead of obj:Move(5) ends here, as slot 1 then holds
        // 5 and the text says "got number".
        if (self is null || !type.IsInstanceOfType(self))
        {
            throw new LuaBindException("calling '" + member + "' on bad self (" + LuaTypeInfo.NameOf(type) + " expected, got " + TypeName(lua_type(L, 1)) + ")");
        }
        return self;
    }

    /// <summary>How well the argument fits a parameter type when overloads compete; 0 = not at all.</summary>
    public static int Score(LuaVm vm, IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        bool numeric = target.IsEnum || Type.GetTypeCode(target) is >= TypeCode.SByte and <= TypeCode.Double;
        switch (t)
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return !type.IsValueType || target != type ? 1 : 0;
            case LUA_TBOOLEAN:
                // Stricter than Boolean, which takes any value: only a real boolean selects a bool
                // overload.
                return target == typeof(bool) ? 3 : target == typeof(object) ? 1 : 0;
            case LUA_TNUMBER:
                if (numeric)
                {
                    bool integral = lua_isinteger(L, idx) != 0;
                    bool wantsInteger = target.IsEnum || Type.GetTypeCode(target) is not (TypeCode.Single or TypeCode.Double);
                    // 5 scores 3 for int and 2 for double; 5.0 scores 3 for double and 0 for int,
                    // though Integer could convert it. Size is not weighed: 300 scores 3 for a
                    // byte, and IntegerIn then refuses it.
                    return integral == wantsInteger ? 3 : integral ? 2 : 0;
                }
                return target == typeof(string) ? 1 : target == typeof(object) ? 1 : 0;
            case LUA_TSTRING:
                // Text and raw bytes rank above the name of an enum member or class. A numeric
                // string scores 0 for a number, although Integer and Number would read it.
                return target == typeof(string) || target == typeof(byte[]) ? 3 : target.IsEnum || target == typeof(Type) ? 2 : target == typeof(object) ? 1 : 0;
            case LUA_TFUNCTION:
                return target == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(target) ? 3 : target == typeof(object) ? 1 : 0;
            case LUA_TTABLE:
                // The interfaces a held table serves (script tables the HUD and data read) fit next best.
                return target == typeof(LuaTableRef) || target == typeof(Type) ? 3 : target == typeof(object) ? 1 : target.IsInterface && target.IsAssignableFrom(typeof(LuaTableRef)) ? 2 : 0;
            case LUA_TUSERDATA:
                var obj = vm.UserdataObject(L, idx);
                if (obj is null)
                {
                    return 0;
                }
                // The exact type beats a base class or interface, and those beat object: a Derived
                // instance scores 4 for Derived, 3 for Base and 1 for object.
                return obj.GetType() == target ? 4 : target.IsInstanceOfType(obj) ? (target == typeof(object) ? 1 : 3) : 0;
            default:
                return target == typeof(object) ? 1 : 0;
        }
    }

    // ---- results ----

    public static void PushBool(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushInteger(IntPtr L, long value) => lua_pushinteger(L, value);

    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    public static void PushText(IntPtr L, string? value) => PushString(L, value);

    public static void PushBytes(IntPtr L, byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
        }
        else
        {
            // The class name is required: unqualified, PushBytes would bind to this method and
            // call itself without end.
            LuaNative.PushBytes(L, value);
        }
    }

    public static void PushAny(LuaVm vm, IntPtr L, object? value) => vm.Push(L, value);

    /// <summary>A result of a value record type: the script's own copy, without boxing it anew each call.</summary>
    public static void PushRecord<T>(LuaVm vm, IntPtr L, T value) where T : struct => vm.PushRecord(L, value);
}
