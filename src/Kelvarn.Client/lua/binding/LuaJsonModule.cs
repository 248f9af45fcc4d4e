/*
 * Converts between Lua values and JSON text for scripts. Open stores two empty tables in the Lua
 * registry and passes their reference numbers to the script functions; a table whose metatable is
 * one of them counts as a JSON object or array. Encoding walks the Lua value recursively into a
 * Utf8JsonWriter, while decoding reads tokens in order and builds marked tables on the Lua stack,
 * so an empty array stays an array on a round trip. Encoding reports failure by throwing, whereas
 * malformed text given to decode returns nil and a message.
 */
using System.Text;
using System.Text.Json;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// The native module "rapidjson" over System.Text.Json: <c>encode(value [, {pretty, sort_keys}])</c>,
/// <c>decode(text)</c> (nil and a message on bad input), the marker <c>null</c>, and <c>object(t)</c> /
/// <c>array(t)</c>, which mark a table's JSON kind (decoded tables carry the same marks).
/// </summary>
public static unsafe class LuaJsonModule
{
    public const string NAME = "rapidjson";
    /// <summary>
    /// Deepest table nesting accepted in either direction. It also bounds the recursion, so a table
    /// that contains itself ends in an error rather than a stack overflow.
    /// </summary>
    private const int MAX_DEPTH = 128;

    /// <summary>
    /// Leaves the module table on the stack as its one result. Each call makes its own pair of
    /// marks, and marks are compared by identity, so tables marked by one pair mean nothing to
    /// functions built on another.
    /// </summary>
    public static int Open(LuaVm vm, IntPtr L, int argc)
    {
        lua_createtable(L, 0, 0);
        // luaL_ref pops the table and returns its registry key, which keeps the mark reachable for
        // the closures below.
        int objectMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 0, 0);
        int arrayMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        var module = new Dictionary<string, LuaCallback>
        {
            ["encode"] = (v, s, n) => Encode(v, s, n, objectMeta, arrayMeta),
            ["decode"] = (v, s, n) => Decode(v, s, objectMeta, arrayMeta),
            ["object"] = (v, s, n) => Mark(v, s, n, objectMeta),
            ["array"] = (v, s, n) => Mark(v, s, n, arrayMeta),
        };
        vm.PushModule(L, module);
        // Light userdata compare by address, so a script can test a decoded value with == against
        // this marker.
        lua_pushlightuserdata(L, IntPtr.Zero);
        SetField(L, -2, "null");
        return 1;
    }

    /// <summary>
    /// Marks the caller's own table, replacing any metatable it had, and returns that same table.
    /// Without an argument, or with nil, it returns a new marked table, which is how a script gets
    /// [] where an unmarked empty table would give {}.
    /// </summary>
    private static int Mark(LuaVm vm, IntPtr L, int argc, int metaRef)
    {
        if (argc < 1 || lua_type(L, 1) == LUA_TNIL)
        {
            lua_createtable(L, 0, 0);
        }
        else if (lua_type(L, 1) == LUA_TTABLE)
        {
            lua_pushvalue(L, 1);
        }
        else
        {
            throw LuaArgs.Bad("object", 1, "table", L, 1);
        }
        vm.PushRegistryOrThrow(L, metaRef, LUA_TTABLE);
        lua_setmetatable(L, -2);
        return 1;
    }

    private static int Encode(LuaVm vm, IntPtr L, int argc, int objectMeta, int arrayMeta)
    {
        bool pretty = false;
        bool sortKeys = false;
        if (argc >= 2 && lua_type(L, 2) == LUA_TTABLE)
        {
            // Raw reads: a metamethod's error would unwind through this C# frame.
            pretty = RawFlag(L, 2, "pretty");
            sortKeys = RawFlag(L, 2, "sort_keys");
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer allows one level more than WriteTable does, so WriteTable's check fails first
        // and its message is the one reported.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false, MaxDepth = MAX_DEPTH + 1 }))
        {
            new Encoder(L, objectMeta, arrayMeta, sortKeys, writer).Write(1, 0);
        }
        // Must come after the using block, because disposing the writer flushes its pending output
        // into the buffer.
        PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    /// <summary>
    /// The table index must be positive, since the pushed key would shift a negative one. Any value
    /// but nil and false switches the flag on, even 0.
    /// </summary>
    private static bool RawFlag(IntPtr L, int table, string key)
    {
        PushString(L, key);
        lua_rawget(L, table);
        bool on = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return on;
    }

    /// <summary>
    /// Carries the state of a single encode call. Each Write emits one complete JSON value and
    /// leaves the Lua stack as it found it, which the loops in WriteTable rely on.
    /// </summary>
    private readonly ref struct Encoder
    {
        private readonly IntPtr L;
        private readonly int mObjectMeta;
        private readonly int mArrayMeta;
        private readonly bool mSortKeys;
        private readonly Utf8JsonWriter mWriter;

        public Encoder(IntPtr state, int objectMeta, int arrayMeta, bool sortKeys, Utf8JsonWriter writer)
        {
            L = state;
            mObjectMeta = objectMeta;
            mArrayMeta = arrayMeta;
            mSortKeys = sortKeys;
            mWriter = writer;
        }

        public void Write(int idx, int depth)
        {
            // Made absolute because the pushes further down would shift a relative index such as
            // -1.
            idx = lua_absindex(L, idx);
            switch (lua_type(L, idx))
            {
                // An index above the stack top reads as LUA_TNONE, so a missing argument encodes
                // as null.
                case LUA_TNIL:
                case LUA_TNONE:
                    mWriter.WriteNullValue();
                    return;
                // Only the null pointer is the JSON null marker; other light userdata reach the
                // default case and throw.
                case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == IntPtr.Zero:
                    mWriter.WriteNullValue();
                    return;
                case LUA_TBOOLEAN:
                    mWriter.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                    return;
                case LUA_TNUMBER:
                    // Integers take their own path because a double cannot hold every 64-bit value
                    // exactly above 2^53.
                    if (lua_isinteger(L, idx) != 0)
                    {
                        mWriter.WriteNumberValue(lua_tointegerx(L, idx, null));
                        return;
                    }
                    double d = lua_tonumberx(L, idx, null);
                    if (double.IsNaN(d) || double.IsInfinity(d))
                    {
                        throw new LuaBindException("rapidjson.encode: " + d + " is not a JSON number");
                    }
                    mWriter.WriteNumberValue(d);
                    return;
                case LUA_TSTRING:
                    WriteText(StringSpan(L, idx), key: false);
                    return;
                case LUA_TTABLE:
                    WriteTable(idx, depth + 1);
                    return;
                default:
                    throw new LuaBindException("rapidjson.encode: cannot encode a " + TypeName(lua_type(L, idx)));
            }
        }

        private void WriteText(ReadOnlySpan<byte> utf8, bool key)
        {
            // Lua strings may hold arbitrary bytes, so they are checked before reaching the writer
            // and fail with this module's own message.
            if (System.Text.Unicode.Utf8.IsValid(utf8) is false)
            {
                throw new LuaBindException("rapidjson.encode: string is not valid UTF-8");
            }
            if (key)
            {
                mWriter.WritePropertyName(utf8);
            }
            else
            {
                mWriter.WriteStringValue(utf8);
            }
        }

        /// <summary>
        /// The outermost table has depth 1, so 128 nested tables pass and the 129th throws.
        /// </summary>
        private void WriteTable(int idx, int depth)
        {
            if (depth > MAX_DEPTH)
            {
                throw new LuaBindException("rapidjson.encode: tables nested too deep (or a cycle)");
            }
            // Reserves slots for each level, as a key and its value can stay on the stack while
            // the recursion goes deeper.
            lua_checkstack(L, 6);
            bool? isArray = null;
            if (lua_getmetatable(L, idx) != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, mArrayMeta);
                lua_rawgeti(L, LUA_REGISTRYINDEX, mObjectMeta);
                // The stack now holds the metatable at -3, the array mark at -2 and the object
                // mark at -1. Any other metatable leaves the kind undecided.
                if (lua_rawequal(L, -3, -2) != 0)
                {
                    isArray = true;
                }
                else if (lua_rawequal(L, -3, -1) != 0)
                {
                    isArray = false;
                }
                Pop(L, 3);
            }
            long n = (long)lua_rawlen(L, idx);
            // An unmarked table is an array only if it has a length, all its keys are integers and
            // their count equals that length. {5,6} has length 2 and 2 keys, giving [5,6];
            // {5,6,x=1} counts as -1 and becomes an object with the names 1, 2 and x; an empty
            // table becomes {}.
            isArray ??= n > 0 && CountKeys(idx) == n;
            if (isArray.Value)
            {
                mWriter.WriteStartArray();
                // For a table marked as an array only slots 1 to n are written: a hole becomes
                // null and other keys are left out.
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, idx, i);
                    Write(-1, depth);
                    Pop(L, 1);
                }
                mWriter.WriteEndArray();
                return;
            }
            mWriter.WriteStartObject();
            if (mSortKeys)
            {
                var keys = new List<string>();
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    // Drops the value but keeps the key on top, where lua_next needs it for the
                    // next step.
                    Pop(L, 1);
                    keys.Add(KeyText(-1));
                }
                // Ordinal order compares text, so the integer key 10 comes before 2.
                keys.Sort(StringComparer.Ordinal);
                foreach (var key in keys)
                {
                    PushString(L, key);
                    // The text is tried as a string key first. Integer key 7 was listed as "7", so
                    // this lookup gives nil and the number is tried instead.
                    if (lua_rawget(L, idx) == LUA_TNIL)
                    {
                        // An integer key written as text.
                        Pop(L, 1);
                        lua_pushinteger(L, long.Parse(key, System.Globalization.CultureInfo.InvariantCulture));
                        lua_rawget(L, idx);
                    }
                    mWriter.WritePropertyName(key);
                    Write(-1, depth);
                    Pop(L, 1);
                }
            }
            else
            {
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    // String keys are written straight from Lua's memory, without building a C#
                    // string.
                    if (lua_type(L, -2) == LUA_TSTRING)
                    {
                        WriteText(StringSpan(L, -2), key: true);
                    }
                    else
                    {
                        mWriter.WritePropertyName(KeyText(-2));
                    }
                    Write(-1, depth);
                    Pop(L, 1);
                }
            }
            mWriter.WriteEndObject();
        }

        /// <summary>
        /// Returns the number of keys, or -1 as soon as one is not an integer; a length is never
        /// negative, so -1 never matches it.
        /// </summary>
        private long CountKeys(int idx)
        {
            long count = 0;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                Pop(L, 1);
                if (lua_isinteger(L, -1) == 0)
                {
                    // Leaving the loop early means the key is still on the stack and must be
                    // popped here.
                    Pop(L, 1);
                    return -1;
                }
                count++;
            }
            return count;
        }

        private string KeyText(int idx)
        {
            int t = lua_type(L, idx);
            if (t == LUA_TSTRING)
            {
                return Encoding.UTF8.GetString(StringSpan(L, idx));
            }
            // Reads the number without lua_tolstring, which would turn the key into a string in
            // its slot and break the running lua_next.
            if (t == LUA_TNUMBER && lua_isinteger(L, idx) != 0)
            {
                return lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            throw new LuaBindException("rapidjson.encode: a " + TypeName(t) + " key cannot be a JSON name");
        }
    }

    private static int Decode(LuaVm vm, IntPtr L, int objectMeta, int arrayMeta)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            throw LuaArgs.Bad("decode", 1, "string", L, 1);
        }
        var bytes = StringSpan(L, 1).ToArray();
        // Remembered so that a failure halfway can drop the partly built tables.
        int top = lua_gettop(L);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = MAX_DEPTH,
            });
            if (!reader.Read())
            {
                throw new JsonException("empty text");
            }
            // The marks are checked once here, so the deep pushes below never set a non-table metatable.
            vm.PushRegistryOrThrow(L, objectMeta, LUA_TTABLE);
            vm.PushRegistryOrThrow(L, arrayMeta, LUA_TTABLE);
            Pop(L, 2);
            PushJson(L, ref reader, objectMeta, arrayMeta);
            // A second Read must find nothing: "1 2" is refused, while trailing whitespace or
            // comments pass.
            if (reader.Read())
            {
                throw new JsonException("text after the value at byte " + reader.TokenStartIndex);
            }
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            PushString(L, "rapidjson.decode: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value, pushes exactly one Lua value and leaves
    /// the reader on that value's last token.
    /// </summary>
    private static void PushJson(IntPtr L, ref Utf8JsonReader reader, int objectMeta, int arrayMeta)
    {
        lua_checkstack(L, 6);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 4);
                lua_rawgeti(L, LUA_REGISTRYINDEX, objectMeta);
                lua_setmetatable(L, -2);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    // Pushes the name, then the value, and lua_rawset pops both. If a name occurs
                    // twice, the later value wins.
                    PushText(L, ref reader);
                    reader.Read();
                    PushJson(L, ref reader, objectMeta, arrayMeta);
                    lua_rawset(L, -3);
                }
                return;
            case JsonTokenType.StartArray:
                lua_createtable(L, 4, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, arrayMeta);
                lua_setmetatable(L, -2);
                long i = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushJson(L, ref reader, objectMeta, arrayMeta);
                    lua_rawseti(L, -2, i++);
                }
                return;
            case JsonTokenType.String:
                PushText(L, ref reader);
                return;
            case JsonTokenType.Number:
                // Text such as 12 becomes a Lua integer; 1.5, 1e2 and integers beyond 64 bits
                // become floats.
                if (reader.TryGetInt64(out long l))
                {
                    lua_pushinteger(L, l);
                }
                else
                {
                    lua_pushnumber(L, reader.GetDouble());
                }
                return;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                return;
            case JsonTokenType.Null:
                // Pushing nil instead would remove the name from its object or leave a hole in its
                // array.
                lua_pushlightuserdata(L, IntPtr.Zero);
                return;
            default:
                throw new JsonException("unexpected " + reader.TokenType);
        }
    }

    private static void PushText(IntPtr L, ref Utf8JsonReader reader)
    {
        // Escapes such as \n need decoding through GetString; otherwise the raw bytes are already
        // the text and go to Lua directly.
        if (reader.ValueIsEscaped || reader.HasValueSequence)
        {
            PushString(L, reader.GetString());
        }
        else
        {
            PushBytes(L, reader.ValueSpan);
        }
    }
}
