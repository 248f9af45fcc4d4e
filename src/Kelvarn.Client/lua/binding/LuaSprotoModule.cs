/*
 * Gives Lua scripts sproto schemas, message encoding and decoding, and byte packing. A script
 * first turns schema text into a manager with newproto, then gets types from it through querytype
 * or protocol. Those two record each type's manager in s_owners, because encode, decode and
 * default receive only the type and must find its codec again. Encoding runs ToSp and Element over
 * the Lua table before the codec writes bytes; decoding runs the codec first, then PushSp and
 * PushLeaf build the table. Pack and unpack work on plain byte strings and need no schema.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Kelvarn.Scripting.LuaNative;

namespace Kelvarn.Scripting;

/// <summary>
/// The native module "sproto.core" over the client's own sproto codec. Schemas are parsed from their text.
/// Arrays are Lua sequences; an array with a key field is a Lua table keyed by that field.
/// </summary>
public static class LuaSprotoModule
{
    public const string NAME = "sproto.core";
    /// <summary>
    /// Caps, in bytes, the second buffer Encode may allocate and the output buffer of Unpack.
    /// </summary>
    private const int MAX_MESSAGE = 16 * 1024 * 1024;

    // Which registry a type came from, for its codec.
    private static readonly ConditionalWeakTable<SpType, SpTypeManager> s_owners = new();

    public static int Open(LuaVm vm, IntPtr L, int argc)
    {
        var module = new Dictionary<string, LuaCallback>
        {
            ["newproto"] = NewProto,
            ["deleteproto"] = (v, s, n) => 0,
            ["querytype"] = QueryType,
            ["protocol"] = Protocol,
            ["encode"] = Encode,
            ["decode"] = Decode,
            ["pack"] = Pack,
            ["unpack"] = Unpack,
            ["default"] = Default,
        };
        // The callbacks return how many values they left on the Lua stack. The deleteproto entry
        // returns 0 and releases nothing; a manager lives for as long as something still refers to
        // it.
        vm.PushModule(L, module);
        return 1;
    }

    private static int NewProto(LuaVm vm, IntPtr L, int argc)
    {
        var text = LuaArgs.Text(L, 1, "newproto", 1) ?? throw LuaArgs.Bad("newproto", 1, "string", L, 1);
        var manager = SpTypeManager.Import(text);
        // Element uses field.Type without a null check, so a schema with undefined types has to be
        // stopped here and not at the first encode.
        var missing = manager.IncompleteTypeNames.ToList();
        if (missing.Count > 0)
        {
            throw new LuaBindException("sproto: undefined type(s) " + string.Join(", ", missing));
        }
        // Script strings are bytes of any encoding; they come back as they went in.
        manager.Codec.StringsAsBytes = true;
        vm.Push(L, manager);
        return 1;
    }

    private static SpTypeManager Proto(LuaVm vm, IntPtr L, string fn) =>
        vm.UserdataObject(L, 1) as SpTypeManager ?? throw LuaArgs.Bad(fn, 1, "sproto", L, 1);

    private static SpType TypeArg(LuaVm vm, IntPtr L, string fn) =>
        vm.UserdataObject(L, 1) as SpType ?? throw LuaArgs.Bad(fn, 1, "sproto type", L, 1);

    private static void PushType(LuaVm vm, IntPtr L, SpType? type, SpTypeManager manager)
    {
        if (type is null)
        {
            lua_pushnil(L);
            return;
        }
        // The weak table holds the manager for as long as the type object lives, so a type stays
        // usable after the script drops its sproto value. AddOrUpdate lets the same type be pushed
        // repeatedly.
        s_owners.AddOrUpdate(type, manager);
        vm.Push(L, type);
    }

    private static int QueryType(LuaVm vm, IntPtr L, int argc)
    {
        var manager = Proto(vm, L, "querytype");
        var name = LuaArgs.Text(L, 2, "querytype", 2) ?? throw LuaArgs.Bad("querytype", 2, "string", L, 2);
        var type = manager.GetType(name);
        // Built-in types are reported as not found, just like unknown names, so this call hands
        // out only types the schema declares.
        if (type is null || manager.IsBuildinType(type))
        {
            throw new LuaBindException("type " + name + " not found");
        }
        PushType(vm, L, type, manager);
        return 1;
    }

    /// <summary>
    /// Looks up by tag when the argument is a Lua number and by name otherwise, so the string "5"
    /// is a name. The first result is the other half of the pair: tag 5 gives the name, the name
    /// gives 5. Request and response types follow, nil where absent. An unknown protocol returns no
    /// values, where querytype raises an error.
    /// </summary>
    private static int Protocol(LuaVm vm, IntPtr L, int argc)
    {
        var manager = Proto(vm, L, "protocol");
        SpProtocol? p;
        bool byTag = lua_type(L, 2) == LUA_TNUMBER;
        if (byTag)
        {
            p = manager.GetProtocolByTag((int)LuaArgs.IntegerIn(L, 2, "protocol", 2, int.MinValue, int.MaxValue));
        }
        else
        {
            p = manager.GetProtocolByName(LuaArgs.Text(L, 2, "protocol", 2) ?? string.Empty);
        }
        if (p is null)
        {
            return 0;
        }
        if (byTag)
        {
            PushString(L, p.Name);
        }
        else
        {
            lua_pushinteger(L, p.Tag);
        }
        PushType(vm, L, p.Request, manager);
        PushType(vm, L, p.Response, manager);
        return 3;
    }

    /// <summary>
    /// Only PushType fills s_owners, so a type that reached Lua by another route ends in this
    /// error.
    /// </summary>
    private static SpTypeManager Owner(SpType type) =>
        s_owners.TryGetValue(type, out var manager) ? manager : throw new LuaBindException("sproto type " + type.Name + " has no schema");

    private static int Encode(LuaVm vm, IntPtr L, int argc)
    {
        var type = TypeArg(vm, L, "encode");
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw LuaArgs.Bad("encode", 2, "table", L, 2);
        }
        var manager = Owner(type);
        var value = ToSp(L, 2, type, manager, 1);
        // Most of the retry logic hangs on stream.Position: after an overflow it is taken as the
        // full size needed. A 3000-byte message fails in the 1024-byte buffer, then is encoded
        // again into one of exactly 3000. A failure without overflow, or a size above MAX_MESSAGE,
        // raises at once.
        var stream = new SpStream(1024);
        if (!manager.Codec.Encode(type, value, stream))
        {
            int needed = stream.Position;
            if (!stream.IsOverflow() || needed > MAX_MESSAGE)
            {
                throw new LuaBindException("sproto: encoding " + type.Name + " failed");
            }
            stream = new SpStream(needed);
            if (!manager.Codec.Encode(type, value, stream))
            {
                throw new LuaBindException("sproto: encoding " + type.Name + " failed");
            }
        }
        PushBytes(L, stream.Buffer.AsSpan(0, stream.Position));
        return 1;
    }

    private static int Decode(LuaVm vm, IntPtr L, int argc)
    {
        var type = TypeArg(vm, L, "decode");
        var bytes = LuaArgs.Bytes(L, 2, "decode", 2) ?? throw LuaArgs.Bad("decode", 2, "string", L, 2);
        var manager = Owner(type);
        var stream = new SpStream(bytes.Length);
        stream.Write(bytes);
        // Writing left the position at the end, and the codec reads from the current position. The
        // position after decoding is returned as the second result, so a script can tell how many
        // bytes the message used.
        stream.Position = 0;
        var value = manager.Codec.Decode(type, stream) ?? throw new LuaBindException("sproto: decoding " + type.Name + " failed");
        PushSp(L, value, type, manager, 1);
        lua_pushinteger(L, stream.Position);
        return 2;
    }

    private static int Pack(LuaVm vm, IntPtr L, int argc)
    {
        var bytes = LuaArgs.Bytes(L, 1, "pack", 1) ?? throw LuaArgs.Bad("pack", 1, "string", L, 1);
        var src = new SpStream(bytes.Length);
        src.Write(bytes);
        // Packing puts a tag byte before each 8-byte group, so data with few zeros can grow. The
        // buffer allows one extra byte per eight plus 16 spare for short input: 800 bytes get 916.
        var dst = new SpStream(bytes.Length + bytes.Length / 8 + 16);
        if (!SpPacker.Pack(src, dst))
        {
            throw new LuaBindException("sproto: pack failed");
        }
        PushBytes(L, dst.Buffer.AsSpan(0, dst.Position));
        return 1;
    }

    private static int Unpack(LuaVm vm, IntPtr L, int argc)
    {
        var bytes = LuaArgs.Bytes(L, 1, "unpack", 1) ?? throw LuaArgs.Bad("unpack", 1, "string", L, 1);
        var src = new SpStream(bytes.Length);
        src.Write(bytes);
        // A zero tag byte stands for eight zero bytes, hence the factor of 8: 100 bytes get an
        // 808-byte buffer. The product is computed as long so that it can't overflow int before
        // the cap applies.
        var dst = new SpStream((int)Math.Min((long)bytes.Length * 8 + 8, MAX_MESSAGE));
        if (!SpPacker.Unpack(src, dst))
        {
            throw new LuaBindException("sproto: invalid packed data");
        }
        PushBytes(L, dst.Buffer.AsSpan(0, dst.Position));
        return 1;
    }

    private static int Default(LuaVm vm, IntPtr L, int argc)
    {
        var type = TypeArg(vm, L, "default");
        var manager = Owner(type);
        lua_createtable(L, 0, type.mFieldList.Count);
        foreach (var field in type.mFieldList)
        {
            // Arrays and nested message fields get no default and stay absent from the table.
            if (field.IsTable || field.Type is null || !manager.IsBuildinType(field.Type))
            {
                continue;
            }
            if (field.Type == manager.Integer)
            {
                lua_pushinteger(L, 0);
            }
            else if (field.Type == manager.String)
            {
                PushString(L, string.Empty);
            }
            else if (field.Type == manager.Boolean)
            {
                lua_pushboolean(L, 0);
            }
            else
            {
                // Pushes a float zero, unlike the integer zero of the first branch.
                lua_pushnumber(L, 0);
            }
            SetField(L, -2, field.Name);
        }
        return 1;
    }

    // ---- Lua table to codec value ----

    private static SpObject ToSp(IntPtr L, int idx, SpType type, SpTypeManager manager, int depth)
    {
        // Depth starts at 1 and grows with each nested message. Without this limit a Lua table
        // that contains itself, under a recursive type, would recurse until the process ran out of
        // stack.
        if (depth > SpCodec.MAX_DEPTH)
        {
            throw new LuaBindException("sproto: " + type.Name + " nested too deep");
        }
        lua_checkstack(L, 6);
        // Element passes -1, which would point at something else after the first push below.
        idx = lua_absindex(L, idx);
        var obj = new SpObject(1);
        foreach (var field in type.mFieldList)
        {
            PushString(L, field.Name);
            // The raw read skips metamethods. A nil field is left out of the message, and table
            // entries the schema doesn't name are ignored.
            if (lua_rawget(L, idx) == LUA_TNIL)
            {
                Pop(L, 1);
                continue;
            }
            if (field.IsTable)
            {
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    throw FieldError(type, field, "a table");
                }
                var array = new SpObject(1);
                if (field.KeyName is not null)
                {
                    // The Lua key only drives the walk and isn't encoded, so each element must
                    // carry its key field itself. Popping just the value leaves the key that
                    // lua_next needs for the next step. The walk order is unspecified, and so is
                    // the order of the encoded elements.
                    lua_pushnil(L);
                    while (lua_next(L, -2) != 0)
                    {
                        array.Append(Element(L, type, field, manager, depth));
                        Pop(L, 1);
                    }
                }
                else
                {
                    // A nil inside this length isn't skipped: Element rejects it with a field
                    // error. An empty table still sets the field, to an empty array.
                    long n = (long)lua_rawlen(L, -1);
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, -1, i);
                        array.Append(Element(L, type, field, manager, depth));
                        Pop(L, 1);
                    }
                }
                obj[field.Name] = array;
            }
            else
            {
                obj[field.Name] = Element(L, type, field, manager, depth);
            }
            Pop(L, 1);
        }
        return obj;
    }

    /// <summary>
    /// Converts the value on top of the stack and leaves it there; the caller pops it.
    /// </summary>
    private static SpObject Element(IntPtr L, SpType owner, SpField field, SpTypeManager manager, int depth)
    {
        var type = field.Type!;
        int t = lua_type(L, -1);
        if (type == manager.Integer)
        {
            // The value is stored as int when it fits 32 bits and as long otherwise, so 3000000000
            // becomes a long.
            long v = ToInteger(L, -1, out bool ok);
            if (!ok)
            {
                throw FieldError(owner, field, "an integer");
            }
            // Boxed on purpose: the int constructor makes a table.
            return v is >= int.MinValue and <= int.MaxValue ? new SpObject((object)(int)v) : new SpObject((object)v);
        }
        if (type == manager.String)
        {
            if (t != LUA_TSTRING && t != LUA_TNUMBER)
            {
                throw FieldError(owner, field, "a string");
            }
            // String bytes are copied undecoded, in line with the codec's StringsAsBytes setting.
            // A number is turned into its text first, so 42 is sent as the two characters "42".
            return new SpObject(t == LUA_TSTRING ? StringSpan(L, -1).ToArray() : Encoding.UTF8.GetBytes(LuaNative.ToText(L, -1)!));
        }
        if (type == manager.Boolean)
        {
            if (t != LUA_TBOOLEAN)
            {
                throw FieldError(owner, field, "a boolean");
            }
            return new SpObject(lua_toboolean(L, -1) != 0);
        }
        if (type == manager.Double)
        {
            double d = ToNumber(L, -1, out bool ok);
            if (!ok)
            {
                throw FieldError(owner, field, "a number");
            }
            return new SpObject(d);
        }
        if (t != LUA_TTABLE)
        {
            throw FieldError(owner, field, "a table");
        }
        return ToSp(L, -1, type, manager, depth + 1);
    }

    private static LuaBindException FieldError(SpType type, SpField field, string expected) =>
        new("sproto: field " + type.Name + "." + field.Name + " expects " + expected);

    // ---- codec value to Lua table ----

    private static void PushSp(IntPtr L, SpObject value, SpType type, SpTypeManager manager, int depth)
    {
        lua_checkstack(L, 6);
        lua_createtable(L, 0, value.Count);
        foreach (var field in type.mFieldList)
        {
            // Fields missing from the message are not set, so the script reads them as nil.
            var child = value[field.Name];
            if (child is null || field.Type is null)
            {
                continue;
            }
            if (field.IsTable)
            {
                var elements = child.AsTable();
                lua_createtable(L, elements?.Count ?? 0, 0);
                // Advances only when an element is stored by position, so skipped nulls and keyed
                // elements leave no gaps in the sequence.
                long i = 1;
                foreach (var element in elements?.Values ?? Enumerable.Empty<SpObject?>())
                {
                    if (element is null)
                    {
                        continue;
                    }
                    PushLeaf(L, element, field.Type, manager, depth);
                    // Elements with ids 7 and 9 land at t[7] and t[9]; if two share an id, the
                    // later one replaces the earlier. An element without a usable key is appended
                    // to the sequence part.
                    if (field.KeyName is not null && element.IsTable() && element[field.KeyName] is { } key && IsKey(key))
                    {
                        // Passing the integer type doesn't limit keys to integers: PushLeaf
                        // consults the type only for tables, which IsKey has ruled out.
                        PushLeaf(L, key, manager.Integer, manager, depth);
                        // The stack holds table, element, key, but lua_rawset wants the key below
                        // the value. The rotation swaps the top two, leaving the table at -3.
                        lua_rotate(L, -2, 1);
                        lua_rawset(L, -3);
                    }
                    else
                    {
                        lua_rawseti(L, -2, i++);
                    }
                }
            }
            else
            {
                PushLeaf(L, child, field.Type, manager, depth);
            }
            SetField(L, -2, field.Name);
        }
    }

    // A nil or NaN key would make the raw store raise; such an element goes into the sequence instead.
    private static bool IsKey(SpObject key) => key.Type switch
    {
        SpObject.ArgType.Int or SpObject.ArgType.Long or SpObject.ArgType.String or SpObject.ArgType.Boolean => true,
        SpObject.ArgType.Double => !double.IsNaN(key.AsDouble()),
        _ => false,
    };

    /// <summary>
    /// Goes by the kind the decoded value has, not by the schema type. Every path that returns
    /// pushes exactly one value, and the stack offsets in PushSp depend on that.
    /// </summary>
    private static void PushLeaf(IntPtr L, SpObject value, SpType type, SpTypeManager manager, int depth)
    {
        switch (value.Type)
        {
            case SpObject.ArgType.Int:
            case SpObject.ArgType.Long:
                lua_pushinteger(L, value.AsLong());
                return;
            case SpObject.ArgType.String:
                PushBytes(L, value.AsBytes() ?? Array.Empty<byte>());
                return;
            case SpObject.ArgType.Boolean:
                lua_pushboolean(L, value.AsBoolean() ? 1 : 0);
                return;
            case SpObject.ArgType.Double:
                lua_pushnumber(L, value.AsDouble());
                return;
            case SpObject.ArgType.Table when !manager.IsBuildinType(type):
                // Checked before descending, so PushSp runs no deeper than MAX_DEPTH, the same
                // bound ToSp keeps.
                if (depth >= SpCodec.MAX_DEPTH)
                {
                    throw new LuaBindException("sproto: " + type.Name + " nested too deep");
                }
                PushSp(L, value, type, manager, depth + 1);
                return;
            default:
                lua_pushnil(L);
                return;
        }
    }
}
