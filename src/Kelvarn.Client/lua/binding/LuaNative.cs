/*
 * Binds the Lua C API and adds small helpers that handle text encoding, raw field access and
 * protected calls. Nearly all of it works on the stack of the given Lua state: arguments are
 * pushed, a call consumes them, and results stay there until popped. Negative indexes count from
 * the top and shift with each push, so helpers that push before using an index make it absolute
 * first. The raw functions bypass metamethods, while the field functions may run script code.
 * Strings are copied when passed to Lua, but spans read back point into Lua's own memory.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvarn.Scripting;

/// <summary>
/// Direct calls into the Lua 5.4 library that ships with KeraLua, for the paths the binder runs on every
/// call. Calls that can neither allocate nor run a metamethod skip the GC transition.
/// </summary>
internal static unsafe class LuaNative
{
    private const string LIB = "lua54";

    /// <summary>
    /// A pseudo-index below any real stack position, standing for the registry table, where host
    /// code keeps values out of reach of scripts.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Passed as the result count to keep every result. It shares the value -1 with LUA_REFNIL,
    /// which belongs to luaL_ref.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// LUA_NOREF is never returned by luaL_ref, so it can mean "no reference held"; LUA_REFNIL is
    /// what luaL_ref returns for nil. luaL_unref ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;
    /// <summary>
    /// Not an error: a successful lua_resume returns either LUA_OK or LUA_YIELD.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRMEM = 4;

    /// <summary>
    /// Reported for an index past the top of the stack, as distinct from a slot that holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1, so the first is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// SuppressGCTransition leaves the thread in a state where the GC cannot suspend it. A function
    /// marked so must be brief, must not block and must never call back into managed code; check
    /// this before adding the attribute to another import.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>
    /// Keeps the normal transition because cutting the stack can close a to-be-closed variable,
    /// which runs its __close metamethod.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Rotates the slots from idx to the top by n places; with -2 and 1 it swaps the top two.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Also converts floats with an integral value and numeric strings, so 3.0 and "3" both give 3.
    /// On failure it returns 0 and clears isnum, which may be null if the type is already known.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Tests the stored subtype without conversion: 3 passes, while 3.0 and "3" do not.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>May convert a number in place (and allocate): only for values known to be strings.</summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// Returns null for values that are not userdata too, so test the type first when looking for a
    /// null light userdata.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    /// <summary>
    /// Gives the byte length of a string or the length of a table without calling __len.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// Lua copies the bytes, so the buffer may be released after the call. Zero bytes inside the
    /// text are kept.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and binds them to the function as upvalues, read back through UpvalueIndex(1)
    /// to UpvalueIndex(n).
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pushthread(IntPtr L);

    /// <summary>
    /// Both sizes are only hints for preallocation; the table grows as needed.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(IntPtr L, int idx, byte* k);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(IntPtr L, int idx, byte* k);

    /// <summary>
    /// Pops the key and pushes the value. A relative idx is resolved with the key still on the
    /// stack, so -2 is the slot just below it.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr L, int idx);

    /// <summary>
    /// Pops key and value; the table directly below them is -3. A nil or NaN key raises a Lua
    /// error.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and add no new keys to the table during the walk.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value and stores it in table t under a fresh integer key, which luaL_unref
    /// later frees for reuse.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Pushes the new thread and returns its pointer. The pointer does not keep it alive; a
    /// reference on a stack or in a table must.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newthread(IntPtr L);

    /// <summary>
    /// On return nres holds the number of yielded or returned values on top of L.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_status(IntPtr L);

    /// <summary>
    /// Pops n values from one thread and pushes them on another; both must belong to the same Lua
    /// state.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    /// <summary>
    /// Pushing does not grow the stack by itself, so code that recurses or pushes many values must
    /// reserve slots here. Returns 0 if the space cannot be provided.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Makes the hook run after every count VM instructions; a mask of 0 removes the hook.
    /// </summary>
    public const int LUA_MASKCOUNT = 1 << 3;

    // Safe from another thread: the library sets hooks this way from a signal handler.
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr L);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);

    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    /// <summary>
    /// The function receives ud, the block, its old size and the new size. New size 0 means free
    /// the block and return null; null in other cases means out of memory. It must also handle
    /// blocks made by the previous allocator.
    /// </summary>
    [DllImport(LIB, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> f, IntPtr ud);

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Memory in use comes in two parts, whole KiB here and the remaining bytes from LUA_GCCOUNTB:
    /// 3 and 100 mean 3 * 1024 + 100 = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// A negative top is relative: Pop(L, 1) sets it to -2, which makes the second value from the
    /// top the new top.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_pop_settop(L, -n - 1);

    // Popping what the host pushed itself never closes a to-be-closed slot (the host marks none), so it
    // neither runs code nor allocates and can skip the GC transition.
    [DllImport(LIB, EntryPoint = "lua_settop", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pop_settop(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its arguments, leaving either the results or a single error value.
    /// With no continuation given, the called code cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is 3 * (length + 1) bytes, so up to 169 characters (510 bytes) fit the
        // stack buffer, and 170 (513 bytes) take the heap path.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A pointer to an empty span may be null; Lua wants a valid pointer even for length 0.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/> (which must be a string); empty for anything else.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        // The span points into Lua's memory and is valid only while the string stays on the stack
        // or is otherwise referenced; copy it before popping. A number would be turned into a
        // string in its slot.
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>A string value as UTF-8 text; a number as Lua writes it; null for anything else.</summary>
    public static string? ToText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            return Text(StringSpan(L, idx));
        }
        if (t == LUA_TNUMBER)
        {
            // Converted on a copy so that the value itself stays a number.
            lua_pushvalue(L, idx);
            // The text must be built before the Pop, since the span belongs to the copied slot.
            var s = Text(StringSpan(L, -1));
            Pop(L, 1);
            return s;
        }
        return null;
    }

    /// <summary>The UTF-8 bytes as text; short ASCII ones are made once (<see cref="TextCache"/>).</summary>
    public static string Text(ReadOnlySpan<byte> bytes) => TextCache.FromUtf8(bytes);

    /// <summary>t[key] without metamethods, for tables a script may have given one; returns the value's type.</summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        // Fixed before the key is pushed, since -1 would then mean the key instead of the table.
        idx = lua_absindex(L, idx);
        PushString(L, key);
        return lua_rawget(L, idx);
    }

    /// <summary>t[key] = value on top (popped), without metamethods.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        // The value was on top before the key was pushed; the swap gives the key-then-value order
        // lua_rawset expects.
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    public static int GetField(IntPtr L, int idx, string key)
    {
        // One byte more than the worst case, for the terminating zero C expects; a 10-character
        // key reserves 34 bytes. The buffer lies on the C# stack, so this suits short names.
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        int n = Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            return lua_getfield(L, idx, p);
        }
    }

    /// <summary>
    /// Pops the value. A relative idx counts that value, so a table directly below it is -2. Unlike
    /// RawSetField, this can run __newindex.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string key)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        int n = Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            lua_setfield(L, idx, p);
        }
    }

    /// <summary>
    /// Loads a text chunk without running it; the function or the error is left on the stack. Precompiled
    /// chunks are refused: crafted bytecode can break the VM's memory safety.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        // The zero-terminated mode "t" is what limits loading to source text.
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* pc = code)
        fixed (byte* pn = name)
        {
            byte dummy = 0;
            return luaL_loadbufferx(L, pc == null ? &dummy : pc, (nuint)code.Length, pn, mode);
        }
    }

    /// <summary>
    /// Both kinds of userdata share one name, as in Lua's own type function.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// When ok is false the result is 0, so check ok before using it: 3.5 fails, while 3.0
    /// succeeds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr L, int idx, out bool ok)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        ok = isnum != 0;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int idx, out bool ok)
    {
        int isnum;
        double v = lua_tonumberx(L, idx, &isnum);
        ok = isnum != 0;
        return v;
    }
}
