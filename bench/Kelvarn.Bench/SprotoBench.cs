/*
 * Measures encoding with packing, and unpacking with decoding, for one batch whose entries carry
 * their own encoded messages as Base64 text. Setup loads the schema, builds the batch and encodes
 * it once. That leaves mPacked filled for DecodeBatch, while EncodeBatch refills it from the same
 * batch, so neither benchmark depends on the other having run. The streams are shared fields,
 * cleared before each write.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn;

namespace Kelvarn.Bench;

/// <summary>Encode and decode of a typical area-of-interest push: 50 moves and 10 entity adds.</summary>
[MemoryDiagnoser]
public class SprotoBench
{
    private static readonly string[] ProtoNames = { "defmsg", "aoimsg", "pushmsg", "common", "player", "push", "scene" };

    private SpRpc mRpc = null!;
    private SpTypeManager mTypes = null!;
    private SpType mBatchType = null!;
    private SpObject mBatch = null!;
    private SpStream mPlain = null!;
    private SpStream mPacked = null!;
    private SpStream mUnpacked = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = FindProtoDir();
        mRpc = SpRpc.Create(".package {\n type 0 : integer\n session 1 : integer\n}\n", "package")!;
        mRpc.Attach(ProtoNames.Select(n => System.IO.File.ReadAllText(System.IO.Path.Combine(dir, n + ".sproto"))));
        mTypes = mRpc.AttachTypeManager!;
        mBatchType = mTypes.GetType("aoiEvent.request")!;
        // Needs mTypes set already, because BuildBatch encodes the inner messages through its
        // codec.
        mBatch = BuildBatch(50, 10);
        mPlain = new SpStream(1 << 16);
        mPacked = new SpStream(1 << 16);
        mUnpacked = new SpStream(1 << 16);
        // Fills mPacked, which DecodeBatch reads but does not write.
        EncodeBatch();
    }

    [Benchmark]
    public int EncodeBatch()
    {
        mPlain.ClearBuffer();
        mTypes.Codec.Encode(mBatchType, mBatch, mPlain);
        mPacked.ClearBuffer();
        SpPacker.Pack(mPlain, mPacked);
        return mPacked.Length;
    }

    [Benchmark]
    public int DecodeBatch()
    {
        mUnpacked.ClearBuffer();
        SpPacker.Unpack(mPacked, mUnpacked);
        // Decoding starts at the stream's position, so it is put back to the first unpacked byte.
        mUnpacked.Position = 0;
        var batch = mTypes.Codec.Decode(mBatchType, mUnpacked)!;
        int n = 0;
        foreach (var entry in batch["msgList"]!.AsTable()!.Values)
        {
            // BuildBatch writes only types 1 and 3, so whatever is not 1 is decoded as a move.
            var name = entry!["type"]!.AsInt() == 1 ? "EntityAdd" : "EntityMove";
            var msg = mRpc.Decode(entry["msg"]!.AsString(), name);
            if (msg != null)
            {
                // The counts are summed and returned so that the decoded messages have a use; each
                // is read before its object is given up.
                n += msg.Count;
                msg.DestroyObj();
            }
        }
        batch.DestroyObj();
        return n;
    }

    private SpObject BuildBatch(int moves, int adds)
    {
        var cache = SpCache.Instance();
        var list = cache.GetCacheSpObj(1);
        for (int i = 0; i < adds; i++)
        {
            // Example: i = 9 gives eid 1000009, name "monster9" and posx 12354. The moves' ids
            // start at 2000000, so the two groups do not overlap.
            var add = Table(("eid", 1_000_000L + i), ("sceneId", 1001), ("etype", 2), ("objId", 20001L + i), ("name", "monster" + i),
                ("prof", 0), ("level", 30), ("posx", 12345L + i), ("posy", 250), ("posz", -6789L), ("forwardx", 0), ("forwardy", 0),
                ("forwardz", 100), ("extra", ""), ("groupId", 7));
            list.Append(Table(("type", 1), ("msg", Convert.ToBase64String(Encode("EntityAdd", add)))));
            // The entry holds the encoded text, not this object, so it can be given up here.
            add.DestroyObj();
        }
        for (int i = 0; i < moves; i++)
        {
            // Example: i = 49 moves from (1049, 0, 1951) to (1149, 0, 2051).
            var move = Table(("eid", 2_000_000L + i), ("curx", 1000 + i), ("cury", 0), ("curz", 2000 - i), ("tarx", 1100 + i),
                ("tary", 0), ("tarz", 2100 - i), ("speed", 500), ("isSkilling", 0));
            list.Append(Table(("type", 3), ("msg", Convert.ToBase64String(Encode("EntityMove", move)))));
            move.DestroyObj();
        }
        return Table(("retcode", 0), ("msgList", list));
    }

    private byte[] Encode(string type, SpObject value)
    {
        var stream = new SpStream(4096);
        mTypes.Codec.Encode(mTypes.GetType(type), value, stream);
        // The buffer may be longer than the message, so only the written bytes are copied out.
        return stream.Buffer.AsSpan(0, stream.Length).ToArray();
    }

    private static SpObject Table(params (string Key, object Value)[] entries)
    {
        var t = SpCache.Instance().GetCacheSpObj(1);
        foreach (var (k, v) in entries)
        {
            t.Insert(k, v);
        }
        return t;
    }

    private static string FindProtoDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "source", "proto");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/source/proto not found above " + AppContext.BaseDirectory);
    }
}
