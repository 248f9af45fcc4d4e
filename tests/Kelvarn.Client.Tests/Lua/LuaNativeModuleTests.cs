/*
 * Checks the modules that LuaNativeModules registers in a VM: rapidjson, sproto.core and lpeg.
 * Each test makes its own VM, passes text or bytes in as globals, runs Lua that requires the
 * module, and compares the returned values. Integers come back as long, which is why the expected
 * values carry an L. The sproto tests also send bytes between the Lua module and the C# codec,
 * both built from SCHEMA, to show that the two agree on the encoding.
 */
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Lua")]
public class LuaNativeModuleTests
{
    /// <summary>
    /// The number after a field is its tag, and encoded data carries tags rather than names. A star
    /// marks an array, and (id) one that Lua holds as a table keyed by that field. The tag 7 of
    /// fetchBag is used for lookup below.
    /// </summary>
    private const string SCHEMA = """
        .Item {
            id 0 : integer
            name 1 : string
        }
        .Bag {
            owner 0 : string
            items 1 : *Item
            byId 2 : *Item(id)
            counts 3 : *integer
            open 4 : boolean
            big 5 : integer
        }
        fetchBag 7 {
            request {
                owner 0 : string
            }
            response Bag
        }
        """;

    /// <summary>
    /// The modules must be registered before any script requires them. The caller owns the VM and
    /// disposes it.
    /// </summary>
    private static LuaVm NewVm()
    {
        var vm = new LuaVm();
        LuaNativeModules.Register(vm);
        return vm;
    }

    [Fact]
    public void Json_round_trips_a_nested_table()
    {
        using var vm = NewVm();
        // sort_keys makes the text comparable, since Lua gives table keys in no fixed order.
        // json.null keeps z in the table, where nil would remove it. An empty table encodes as {},
        // so an empty list needs json.array(), and a decoded [] must remember that it was a list.
        var r = vm.Eval("""
            local json = require "rapidjson"
            local t = { name = "n", list = { 1, 2.5, "x", true }, inner = { deep = { z = json.null } },
                        empty = json.array(), obj = json.object() }
            local text = json.encode(t, { sort_keys = true })
            local back = json.decode(text)
            return text, back.list[2], back.inner.deep.z == json.null, json.encode(back, { sort_keys = true }) == text,
                   json.encode(json.decode("[]")), json.encode({})
            """);
        Assert.Equal("""{"empty":[],"inner":{"deep":{"z":null}},"list":[1,2.5,"x",true],"name":"n","obj":{}}""", r[0]);
        Assert.Equal(new object?[] { 2.5, true, true, "[]", "{}" }, r[1..]);
    }

    /// <summary>
    /// Bad text is reported as nil with a message and not raised, so the script reads both values.
    /// The rows are an unclosed object, text after a complete value, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("{", "rapidjson.decode")]
    [InlineData("[1] 2", "rapidjson.decode")]
    [InlineData("", "rapidjson.decode")]
    public void Json_decode_of_bad_text_returns_nil_and_a_message(string text, string message)
    {
        using var vm = NewVm();
        vm.SetGlobal("text", text);
        var r = vm.Eval("local v, err = require('rapidjson').decode(text); return v, err");
        Assert.Null(r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    /// <summary>
    /// The second row is a table that contains itself; the encoder's depth limit ends what would
    /// otherwise recurse without end. In the third, 0/0 is NaN, for which JSON has no form.
    /// </summary>
    [Theory]
    [InlineData("return require('rapidjson').encode({ f = print })", "cannot encode a function")]
    [InlineData("local t = {}; t.t = t; return require('rapidjson').encode(t)", "nested too deep")]
    [InlineData("return require('rapidjson').encode(0/0)", "not a JSON number")]
    public void Json_encode_of_what_JSON_cannot_hold_raises(string code, string message)
    {
        using var vm = NewVm();
        Assert.Contains(message, Assert.Throws<LuaScriptException>(() => vm.DoString(code)).Message);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 128 nested arrays decode, and 129 give nil
    /// with a message about depth.
    /// </summary>
    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public void Json_decode_stops_at_its_nesting_limit(int depth, bool decodes)
    {
        using var vm = NewVm();
        vm.SetGlobal("text", new string('[', depth) + new string(']', depth));
        var r = vm.Eval("local v, err = require('rapidjson').decode(text); return v ~= nil, err");
        Assert.Equal(decodes, r[0]);
        if (!decodes)
        {
            Assert.Contains("depth", (string)r[1]!);
        }
    }

    [Fact]
    public void Json_encode_reads_its_options_raw()
    {
        using var vm = NewVm();
        // Through __index these options would ask for pretty, sorted output (or raise, inside the encoder).
        var r = vm.Eval("""
            local json = require "rapidjson"
            local asked = setmetatable({}, { __index = function() return true end })
            local raising = setmetatable({}, { __index = function() error("read through __index") end })
            return json.encode({ b = 1 }, asked), json.encode({ 1 }, raising), json.encode({ b = 1 }, { pretty = false, sort_keys = true })
            """);
        // One key leaves nothing to sort, so the compact spacing is what shows that pretty was not
        // picked up from __index.
        Assert.Equal(new object?[] { "{\"b\":1}", "[1]", "{\"b\":1}" }, r);
    }

    [Fact]
    public void Sproto_strings_keep_their_bytes_and_keyed_arrays_encode_from_keyed_tables()
    {
        using var vm = NewVm();
        vm.SetGlobal("schema", SCHEMA);
        // The same field read as a plain array: the codec does not decode keyed arrays.
        vm.SetGlobal("plain", ".Item {\n id 0 : integer\n name 1 : string\n}\n.Bag {\n owner 0 : string\n byId 2 : *Item\n}\n");
        // These bytes are not valid UTF-8 and include a zero, so converting them to text or
        // stopping at a terminator would change the value or its length.
        var raw = new byte[] { 0xFF, 0x00, 0xFE, 0x80, 0x01 };
        vm.SetGlobal("raw", raw);
        // The keys 5 and 9 are not a sequence, so the encoder has to walk the keyed table and
        // write its values as a list. Their order in that list is not fixed, hence the names are
        // looked up by id.
        var r = vm.Eval("""
            local core = require "sproto.core"
            local bag = core.querytype(core.newproto(schema), "Bag")
            local bytes = core.encode(bag, { owner = raw, byId = { [5] = { id = 5, name = "five" }, [9] = { id = 9, name = "nine" } } })
            local back = core.decode(bag, bytes)
            local list = core.decode(core.querytype(core.newproto(plain), "Bag"), bytes).byId
            local names = {}
            for i, item in ipairs(list) do names[item.id] = item.name end
            return #back.owner, back.owner == raw, #list, names[5], names[9]
            """);
        Assert.Equal(new object?[] { 5L, true, 2L, "five", "nine" }, r);
    }

    [Fact]
    public void A_request_encoded_in_Lua_decodes_in_CSharp_and_a_CSharp_reply_decodes_in_Lua()
    {
        using var vm = NewVm();
        vm.SetGlobal("schema", SCHEMA);
        // Looking up a protocol by name gives its tag and its request and response types; looking
        // it up by tag gives the name. The value 1 << 40 does not fit in 32 bits, so it checks the
        // wide integer form. The global result keeps the bytes for the C# half of the test.
        var r = vm.Eval("""
            local core = require "sproto.core"
            local sp = core.newproto(schema)
            local tag, req, resp = core.protocol(sp, "fetchBag")
            local name = core.protocol(sp, 7)
            local bag = core.querytype(sp, "Bag")
            local bytes = core.encode(bag, { owner = "ann", items = { { id = 1, name = "a" }, { id = 2, name = "b" } },
                                             counts = { 3, 4 }, open = true, big = 1 << 40 })
            local packed = core.pack(bytes)
            local back = core.decode(bag, core.unpack(packed))
            local d = core.default(bag)
            result = { bytes = bytes }
            return tag, name, #bytes, back.items[2].name, back.big, #core.encode(req, { owner = "x" }) > 0, d.owner, d.open
            """);
        Assert.Equal(7L, r[0]);
        Assert.Equal("fetchBag", r[1]);
        Assert.Equal("b", r[3]);
        Assert.Equal(1L << 40, r[4]);
        // The default of a string is empty and that of a boolean is false.
        Assert.Equal(new object?[] { true, "", false }, r[5..]);

        // The Lua encoding is what the C# codec reads.
        var manager = SpTypeManager.Import(SCHEMA);
        var luaBytes = ((LuaTableRef)vm.GetGlobal("result")!).Get<byte[]>("bytes");
        Assert.Equal((long)luaBytes.Length, r[2]);
        var stream = new SpStream(luaBytes.Length);
        stream.Write(luaBytes);
        // Writing leaves the position at the end, and decoding starts from the current position.
        stream.Position = 0;
        var decoded = manager.Codec.Decode("Bag", stream)!;
        Assert.Equal("ann", decoded["owner"]!.AsString());
        Assert.Equal(2, decoded["items"]!.Count);
        // List items are found by their zero-based index as text, so "1" is the second count, 4.
        Assert.Equal(4, decoded["counts"]!["1"]!.AsInt());
        Assert.True(decoded["open"]!.AsBoolean());

        // And a reply the C# codec encodes decodes in Lua.
        var reply = new SpObject(1);
        reply.Insert("owner", "bob");
        var items = new SpObject(1);
        var item = new SpObject(1);
        item.Insert("id", 9);
        item.Insert("name", "nine");
        items.Append(item);
        reply.Insert("items", items);
        var out_ = new SpStream(256);
        Assert.True(manager.Codec.Encode(manager.GetType("Bag"), reply, out_));
        // The buffer can be longer than the message, so it is cut at the position where encoding
        // stopped. Spare bytes would make used differ from #reply.
        vm.SetGlobal("reply", out_.Buffer.AsSpan(0, out_.Position).ToArray());
        var back = vm.Eval("""
            local core = require "sproto.core"
            local sp = core.newproto(schema)
            local t, used = core.decode(core.querytype(sp, "Bag"), reply)
            return t.owner, t.items[1].name, used == #reply
            """);
        Assert.Equal(new object?[] { "bob", "nine", true }, back);
    }

    /// <summary>
    /// Each snippet follows a prefix that defines core and sp. The third row decodes a single byte,
    /// too short for a message, and the last fails while its own schema is being built.
    /// </summary>
    [Theory]
    [InlineData("core.encode(core.querytype(sp, 'Item'), { id = 'x' })", "Item.id expects an integer")]
    [InlineData("core.querytype(sp, 'Nope')", "type Nope not found")]
    [InlineData("core.decode(core.querytype(sp, 'Bag'), '\\1')", "decoding Bag failed")]
    [InlineData("core.newproto('.A { b 0 : Missing }')", "sproto: undefined type")]
    public void Sproto_misuse_raises(string code, string message)
    {
        using var vm = NewVm();
        vm.SetGlobal("schema", SCHEMA);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("local core = require 'sproto.core'; local sp = core.newproto(schema); " + code));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// require has to succeed, so a script that only loads lpeg keeps running; the error comes when
    /// one of its functions is called, and pcall returns it as false and a message.
    /// </summary>
    [Fact]
    public void Lpeg_loads_and_says_it_is_not_available()
    {
        using var vm = NewVm();
        var r = vm.Eval("local lpeg = require 'lpeg'; return pcall(lpeg.P, 'a')");
        Assert.Equal(false, r[0]);
        Assert.Contains("lpeg: not available", (string)r[1]!);
    }
}
