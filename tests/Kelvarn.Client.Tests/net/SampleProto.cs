/*
 * Supplies the sproto tests with the sample schema and with ready-made messages. The schema text
 * is joined once and cached, and Import or CreateRpc build on it. Table and Array assemble pooled
 * SpObject trees, from which EntityAdd, EntityMove and AoiBatch make realistic bodies; Encode and
 * Pack turn values into bytes. Whoever receives a tree gives it back with DestroyObj.
 */
namespace Kelvarn.Client.Tests;

/// <summary>The sample schema and small builders shared by the sproto tests.</summary>
public static class SampleProto
{
    public const string Package = ".package {\n    type 0 : integer\n    session 1 : integer\n}\n";

    /// <summary>
    /// The files are read and joined at the first use of Text, so tests that need no schema do not
    /// pay for it.
    /// </summary>
    private static readonly Lazy<string> sText = new(() => SpTypeManager.JoinSchemaTexts(TestContent.ProtoTexts()));

    public static string Text => sText.Value;

    public static SpTypeManager Import() => SpTypeManager.Import(Text);

    public static SpRpc CreateRpc()
    {
        var rpc = SpRpc.Create(Package, "package")!;
        // The envelope schema must exist first; Attach then adds the sample protocols to the
        // created rpc.
        rpc.Attach(TestContent.ProtoTexts());
        return rpc;
    }

    public static SpObject Table(params (string Key, object Value)[] entries)
    {
        var t = SpCache.Instance().GetCacheSpObj(1);
        foreach (var (k, v) in entries)
        {
            t.Insert(k, v);
        }
        return t;
    }

    public static SpObject Array(params object[] values)
    {
        var t = SpCache.Instance().GetCacheSpObj(1);
        foreach (var v in values)
        {
            t.Append(v);
        }
        return t;
    }

    /// <summary>The unpacked encoding of <paramref name="value"/> as <paramref name="type"/>.</summary>
    public static byte[] Encode(SpTypeManager m, string type, SpObject value)
    {
        // The buffer is fixed at 65536 bytes; a larger sample makes the codec return false and
        // ends in the exception below.
        var stream = new SpStream(1 << 16);
        if (!m.Codec.Encode(m.GetType(type), value, stream))
        {
            throw new InvalidOperationException("sample does not encode as " + type);
        }
        return SpPackerTests.DataOf(stream);
    }

    public static byte[] Pack(byte[] plain)
    {
        // Packing can make data longer, so the target has twice the input's size, and the 16 extra
        // bytes leave room even for empty input.
        var dst = new SpStream(plain.Length * 2 + 16);
        SpPacker.Pack(SpPackerTests.StreamOf(plain), dst);
        return SpPackerTests.DataOf(dst);
    }

    /// <summary>
    /// Varies the values with i: 12 gives objId 20013, level 32, posx 12357 and posz -6801. The L
    /// suffixes matter, since the codec writes a long in eight bytes whatever its value.
    /// </summary>
    public static SpObject EntityAdd(long eid, int i) => Table(
        ("eid", eid), ("sceneId", 1001), ("etype", 2), ("objId", 20001L + i), ("name", "怪物" + i),
        ("prof", 0), ("level", 30 + i % 10), ("posx", 12345L + i), ("posy", 250), ("posz", -6789L - i),
        ("forwardx", 0), ("forwardy", 0), ("forwardz", 100), ("extra", ""), ("groupId", 7),
        ("buffs", Array(Table(("id", 301), ("curLayer", 1), ("totalTick", 1500L), ("duration", 8000L), ("creator", eid)))));

    /// <summary>
    /// The target stays 100 ahead on both axes: i = 3 moves from 1003, 1997 to 1103, 2097.
    /// </summary>
    public static SpObject EntityMove(long eid, int i) => Table(
        ("eid", eid), ("curx", 1000 + i), ("cury", 0), ("curz", 2000 - i), ("tarx", 1100 + i), ("tary", 0),
        ("tarz", 2100 - i), ("speed", 500), ("isSkilling", 0));

    /// <summary>An "aoiEvent" request as the server pushes it: moves of <paramref name="moves"/> entities and adds of <paramref name="adds"/>.</summary>
    public static SpObject AoiBatch(SpTypeManager m, int moves, int adds)
    {
        var list = SpCache.Instance().GetCacheSpObj(1);
        for (int i = 0; i < adds; i++)
        {
            var add = EntityAdd(1_000_000 + i, i);
            // Each body is encoded on its own and carried as Base64 text, with type 1 for an add
            // and 3 for a move.
            list.Append(Table(("type", 1), ("msg", Convert.ToBase64String(Encode(m, "EntityAdd", add)))));
            // The bytes are already in the text, so the body can go back to the pool; only the
            // batch is left for the caller to release.
            add.DestroyObj();
        }
        for (int i = 0; i < moves; i++)
        {
            // Moves start at a different id base, so they do not share ids with the adds for
            // counts up to a million.
            var move = EntityMove(2_000_000 + i, i);
            list.Append(Table(("type", 3), ("msg", Convert.ToBase64String(Encode(m, "EntityMove", move)))));
            move.DestroyObj();
        }
        return Table(("retcode", 0), ("msgList", list));
    }
}
