/*
 * Checks how StreamCfgData decodes keyed tables into dictionaries, MaterialConfig records or
 * script tables, and how StreamCfgWriter lays such tables out. A table starts with a ten-byte
 * header: form flag, key count, index position and field count. Then come the field list, the rows
 * and an index that leads from each key to its row. Tests use literal bytes or tables built by
 * MaterialTable. Reading a key uses it up, so a reader keeps track of what is still unread and a
 * second look at the same data needs a new reader.
 */
using CustomStream;
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because some tests
/// here subscribe to the static EngineLog.MessageLogged.
/// </summary>
[Collection("Engine")]
public class ConfigStreamTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    [Fact]
    public void SingleFormExampleDecodes()
    {
        // Form 0, one key, index at 0x12 = 18, one field. The field is an Int with the two-letter
        // name "id", and the row at 14 holds 0x2A = 42. The index entry at 18 points back to 14
        // and gives the one-byte key "7".
        var data = new StreamCfgData(Hex("00 01 00 00 00 12 00 00 00 01 01 02 69 64 2A 00 00 00 0E 00 00 00 01 37"));
        var row = Assert.IsType<Dictionary<string, object>>(data.GetObject("7"));
        Assert.Equal(42, row["id"]);
        Assert.True(data.IsCacheOver);
    }

    [Fact]
    public void ArrayFormExampleDecodes()
    {
        // In the array form an index entry also holds a row count between position and key: here 2
        // rows from offset 14, with 42 and then 7. The extra row moves the index to 0x16 = 22.
        var data = new StreamCfgData(Hex("01 01 00 00 00 16 00 00 00 01 01 02 69 64 2A 00 00 00 07 00 00 00 0E 00 00 00 02 00 00 00 01 37"));
        var rows = Assert.IsType<List<Dictionary<string, object>>>(data.GetObject("7"));
        Assert.Equal(new object[] { 42, 7 }, rows.Select(r => r["id"]).ToArray());
    }

    [Fact]
    public void StringFieldAndLongArrays()
    {
        // Fields: name (String) then id (Int); one key "a" at offset 18.
        var w = new StreamCfgWriter(16);
        // Leaves room for the header, which can only be filled in once the index position is
        // known.
        w.PositionAdd(10);
        w.Write((byte)StreamType.String); w.Write((byte)4); w.Write("name");
        w.Write((byte)StreamType.Int); w.Write((byte)2); w.Write("id");
        var row = w.Postion;
        w.Write(3); w.Write("abc"); w.Write(9);
        var index = w.Postion;
        // An index entry is the row's position, a one-byte key length and the key.
        w.Write(row); w.Write((byte)1); w.Write("a");
        w.WriteArray(false); w.WriteIndexNum(1); w.WriteIndexPos(index); w.WriteTypeNum(2);
        w.Write(new long[] { 5, -6 });
        var end = w.Postion;
        var data = new StreamCfgData(w.Buffer);
        var values = Assert.IsType<Dictionary<string, object>>(data.GetObject("a"));
        Assert.Equal(("abc", 9), ((string)values["name"], (int)values["id"]));
        // Two longs take 16 bytes, so they start 16 before the end. They have no count of their
        // own, which is why the caller passes 2.
        Assert.Equal(new long[] { 5, -6 }, data.ReadLongArr(end - 16, 2));
    }

    [Fact]
    public void OurWriterLaysOutRecordsTheReaderBuilds()
    {
        var bytes = MaterialTable(("1", 1, "stone", "mat/stone"), ("2", 2, "wood", "mat/wood"), ("3", 3, string.Empty, "mat/none"));
        var data = new StreamCfgData(bytes, "MaterialConfig");
        var one = Assert.IsType<MaterialConfig>(data.GetConfig("1"));
        Assert.Equal((1, "stone", "mat/stone"), (one.id, one.name, one.path));
        // Key "1" was used up by GetConfig, so only the other two are left, in index order.
        var left = data.GetLeftConfig();
        Assert.Equal(new[] { "2", "3" }, left.Keys.ToArray());
        // An empty string in the data leaves the record's field null.
        Assert.Null(((MaterialConfig)left["3"]).name);
        Assert.Null(data.GetConfig("2"));

        var all = new StreamCfgData(bytes, "MaterialConfig").GetAllConfig();
        Assert.Equal(3, all.Count);
    }

    [Fact]
    public void AMalformedRowMakesNoRecordAndClearEndsTheStream()
    {
        var bytes = MaterialTable(("1", 1, "stone", "mat/stone"), ("2", 2, "wood", "mat/wood"));
        // A separate reader looks up where row "2" starts. Adding 4 skips its id and lands on the
        // length of its name.
        var at = new StreamCfgData(bytes).GetIndex("2")!.Position;
        // Row "2": its name's length now runs past the end of the data.
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(bytes, at + 4);
        var data = new StreamCfgData(bytes, "MaterialConfig");
        Assert.Null(data.GetConfig("2"));
        // A row that fails to decode still counts as read, so IsCacheOver can become true once "1"
        // has been read as well.
        Assert.False(data.UnLoadList.ContainsKey("2"));
        Assert.Equal(1, Assert.IsType<MaterialConfig>(data.GetConfig("1")).id);
        Assert.True(data.IsCacheOver);

        var other = new StreamCfgData(bytes, "MaterialConfig");
        Assert.Equal(new[] { "1" }, other.GetAllConfig().Keys);
        // Cleared by the full read: nothing is left and nothing more is made.
        Assert.True(other.IsCacheOver);
        Assert.Empty(other.IndexList);
        Assert.Null(other.GetConfig("1"));
        Assert.Null(other.Reader.ReadBytes(0, 1));
    }

    [Fact]
    public void UnknownRecordClassIsLogged()
    {
        var logs = new List<string>();
        void Handler(string text, string stack, Kelvarn.Engine.LogType type) => logs.Add(text);
        Kelvarn.Engine.EngineLog.MessageLogged += Handler;
        try
        {
            var data = new StreamCfgData(MaterialTable(("1", 1, "a", "b")), "NoSuchConfig");
            Assert.Null(data.GetConfig("1"));
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            Kelvarn.Engine.EngineLog.MessageLogged -= Handler;
        }
        Assert.Contains("StreamCfgData.ParseProperty() can't find class NoSuchConfig", logs);
    }

    [Fact]
    public void TheTableFormMakesTablesInTheScriptVm()
    {
        using var world = new Kelvarn.Client.Tests.Lua.LuaHostWorld();
        var array = new StreamCfgData(Hex("01 01 00 00 00 16 00 00 00 01 01 02 69 64 2A 00 00 00 07 00 00 00 0E 00 00 00 02 00 00 00 01 37"));
        // Before the VM exists there is nothing to make tables in, and the key stays undecoded.
        Assert.Null(array.GetLuaConfig("7"));
        world.Main("return 1");
        world.Start();
        var table = Assert.IsType<Kelvarn.Scripting.LuaTableRef>(array.GetLuaConfig("7"));
        Assert.Equal(2, table.Length);
        // Script tables count from 1, and the Int fields come back as long.
        Assert.Equal(42L, table.Get<Kelvarn.Scripting.LuaTableRef>(1).Get<long>("id"));
        Assert.Equal(7L, table.Get<Kelvarn.Scripting.LuaTableRef>(2).Get<long>("id"));
        // The only key was used up by GetLuaConfig, so nothing is left to return.
        Assert.Empty(array.GetLuaAllConfig());
    }

    [Fact]
    public void WriterGrowsAndTrims()
    {
        var w = new StreamCfgWriter(100);
        w.Write(new byte[98]);
        Assert.Equal(100, w.Length);
        // The two bytes fit exactly, 98 + 2 = 100, yet the buffer doubles: it grows as soon as the
        // position reaches its length, not only beyond it.
        w.Write((short)1);
        Assert.Equal(200, w.Length);
        w.WriteIndexPos(18);
        // The index position is stored at bytes 5 to 8, after the form flag and the key count.
        // Writing it leaves the write position at 100.
        Assert.Equal("12000000", Convert.ToHexString(w.Buffer, 5, 4));
        Assert.Equal(100, w.Postion);

        var t = new StreamCfgWriter(100);
        t.Write(new byte[24]);
        // Clone cuts the buffer to the 24 bytes written plus one zero byte, and moves the position
        // back to 0, so it belongs after the last write.
        t.Clone();
        Assert.Equal((25, 0, 24, 0), (t.Buffer.Length, (int)t.Buffer[24], t.Length, t.Postion));

        // Doubling a length of 0 would never make room, so this checks that an empty writer can
        // still grow.
        var zero = new StreamCfgWriter(0);
        zero.Write(7);
        Assert.True(zero.Length > 4);
    }

    [Fact]
    public void MutatedStreamsEndInDefinedResults()
    {
        var good = MaterialTable(("1", 1, "stone", "mat/stone"), ("2", 2, "wood", "mat/wood"));
        var rng = new System.Random(5);
        var malformed = 0;
        void OnLog(string text, string stack, Kelvarn.Engine.LogType type)
        {
            if (text.StartsWith("StreamCfgBase: malformed stream", StringComparison.Ordinal) || text.StartsWith("StreamCfgData: malformed row", StringComparison.Ordinal))
            {
                // Counted with Interlocked and read with Volatile, so messages logged on another
                // thread are not lost.
                Interlocked.Increment(ref malformed);
            }
        }
        int Malformed() => Volatile.Read(ref malformed);
        Kelvarn.Engine.EngineLog.MessageLogged += OnLog;
        var refused = 0;
        try
        {
            for (var i = 0; i < 10_000; i++)
            {
                var bytes = Fuzz.Mutate(good, rng);
                // Taken before the reader is created, so errors logged while it is being set up
                // count for this case too.
                var before = Malformed();
                var data = new StreamCfgData(bytes, "MaterialConfig");
                var indexed = data.GetIndex("1") != null;

                // A row is a map of values of the field table's kinds, or none: for an indexed key only after a logged error.
                var row = data.GetObject("1");
                // Damage may have removed key "1" from the index, and then a missing row needs no
                // logged error.
                if (row == null)
                {
                    Assert.True(!indexed || Malformed() > before, "row 1 of case " + i + " vanished silently");
                }
                else
                {
                    var map = Assert.IsType<Dictionary<string, object>>(row);
                    Assert.All(map.Values, v => Assert.True(v is int or long or float or bool or string or double, v.GetType().Name));
                    Assert.All(map.Keys, k => Assert.Contains(k, data.TypeList.Select(t => t.Key)));
                }
                Assert.False(data.UnLoadList.ContainsKey("1"));

                var config = data.GetConfig("2");
                Assert.True(config == null || config is MaterialConfig);
                if (config == null && data.GetIndex("2") != null)
                {
                    Assert.True(Malformed() > before, "row 2 of case " + i + " made no record silently");
                }

                // Reading all ends the stream, whatever it held.
                data.GetAllConfig();
                Assert.Empty(data.IndexList);
                Assert.True(data.IsCacheOver);
                Assert.Null(data.GetConfig("1"));
                refused += indexed ? 0 : 1;
            }
        }
        finally
        {
            Kelvarn.Engine.EngineLog.MessageLogged -= OnLog;
        }
        // At least one mutation must have cost the table its key "1"; otherwise the loop would not
        // have reached the damaged-index case at all.
        Assert.True(refused > 0);
    }

    /// <summary>A single-form "material" table laid out with the writer: header, fields, rows, index.</summary>
    internal static byte[] MaterialTable(params (string Key, int Id, string Name, string Path)[] rows)
    {
        var w = new StreamCfgWriter(64);
        // Skips the header, so the field list starts where the reader looks for it.
        w.PositionAdd(StreamPos.TypeIndexPos);
        var fields = new (StreamType Type, string Name)[] { (StreamType.Int, "id"), (StreamType.String, "name"), (StreamType.String, "path") };
        foreach (var (type, name) in fields)
        {
            w.Write((byte)type);
            w.Write((byte)name.Length);
            w.Write(name);
        }
        var positions = new List<int>();
        foreach (var row in rows)
        {
            // Row positions are noted while writing, because the index that needs them comes after
            // the rows.
            positions.Add(w.Postion);
            w.Write(row.Id);
            WriteString(w, row.Name);
            WriteString(w, row.Path);
        }
        var indexPos = w.Postion;
        for (var i = 0; i < rows.Length; i++)
        {
            w.Write(positions[i]);
            // The length is a single byte and counts characters, so keys must be ASCII and at most
            // 255 long.
            w.Write((byte)rows[i].Key.Length);
            w.Write(rows[i].Key);
        }
        w.WriteArray(false);
        w.WriteIndexNum(rows.Length);
        w.WriteIndexPos(indexPos);
        w.WriteTypeNum((byte)fields.Length);
        w.Clone();
        // Length leaves out the zero byte that Clone adds, so the result holds just the table.
        return w.Buffer.AsSpan(0, w.Length).ToArray();
    }

    private static void WriteString(StreamCfgWriter w, string s)
    {
        // Row strings have a four-byte length, unlike names and keys. It counts UTF-8 bytes,
        // because a character outside ASCII takes more than one.
        w.Write(System.Text.Encoding.UTF8.GetByteCount(s));
        w.Write(s);
    }
}
