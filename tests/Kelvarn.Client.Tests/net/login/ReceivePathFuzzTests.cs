/*
 * Builds a valid stream for the sessions now waiting, damages it at random, and feeds it in pieces
 * through KvConnection.DecodeFrames, whose callback passes each decoded packet to RecvProto.
 * Damage may lead to logged packet errors or a TooLong result, but not to a logged exception. The
 * one test runs 100,000 rounds on the same NetWorld, so counters, waiting sessions and the log
 * carry over from round to round, and the totals are checked at the end.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Net;

/// <summary>Mutated logic-server streams through the frame decoder and the packet handling, as the receive loop feeds them.</summary>
[Collection("Net")]
public sealed class ReceivePathFuzzTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LogCapture mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        w.Dispose();
    }

    private SpTypeManager Types => w.Proto.rpc!.AttachTypeManager!;

    /// <summary>
    /// Takes over the value: it is destroyed once encoded, so the caller must not use it again.
    /// </summary>
    private byte[] Encoded(string type, SpObject value)
    {
        var bytes = SampleProto.Encode(Types, type, value);
        value.DestroyObj();
        return bytes;
    }

    // A stream an honest server could send: a role list reply, an event batch for the poll, a script reply, a stray session.
    private byte[] HonestStream(int poll, int script, int reply)
    {
        var roles = SampleProto.Table(("retcode", 0), ("playerList", SampleProto.Array(
            SampleProto.Table(("id", 77L), ("name", "hero"), ("prof", 2), ("level", 30)))));
        var push = Encoded("pushEvent.request", SampleProto.Table(("retcode", 0),
            ("msgList", SampleProto.Array(SampleProto.Table(("type", 3), ("msg", "abc"))))));
        var aoi = SampleProto.Encode(Types, "aoiEvent.request", SampleProto.AoiBatch(Types, 3, 1));
        var batch = new List<byte> { 2 };
        foreach (var (tag, message) in new[] { (202, push), (Types.GetProtocolByName("aoiEvent")!.Tag, aoi) })
        {
            batch.AddRange(new[] { (byte)(tag >> 8), (byte)tag, (byte)(message.Length >> 8), (byte)message.Length });
            batch.AddRange(message);
        }
        var stream = new List<byte>();
        stream.AddRange(KvConnectionTests.Frame(ProtoManagerTests.Packet(reply, SampleProto.Pack(Encoded("getRoles.response", roles)))));
        stream.AddRange(KvConnectionTests.Frame(ProtoManagerTests.Packet(poll, SampleProto.Pack(batch.ToArray()))));
        stream.AddRange(KvConnectionTests.Frame(ProtoManagerTests.Packet(script, new byte[] { 1, 2, 3 })));
        stream.AddRange(KvConnectionTests.Frame(ProtoManagerTests.Packet(999, SampleProto.Pack(new byte[] { 1, 0, 0, 0 }))));
        // Three bytes cannot hold a session, so even an undamaged stream ends in one short packet.
        stream.AddRange(KvConnectionTests.Frame(new byte[] { 0, 0, 0 }));
        return stream.ToArray();
    }

    private static byte[] Mutate(byte[] source, System.Random rng)
    {
        var bytes = new List<byte>(source);
        var edits = rng.Next(1, 5);
        // One to four edits, as the upper bound of Next is exclusive. A removal can empty the
        // list, and the count check then ends the loop before an index is drawn. Inserts and
        // removals also shift the frame heads behind them, so later lengths are read from the
        // wrong bytes.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)rng.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(rng.Next(1, 16), bytes.Count - at));
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, rng.Next(1, 8)).Select(_ => (byte)rng.Next(256)));
                    break;
                default:
                    bytes[at] = rng.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void AHundredThousandMutatedStreamsEndInDefinedFailuresOnly()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new System.Random(2024);
        var receive = new byte[KvConnection.MAX_BUFFER_SIZE];
        var packets = 0;
        var tooLong = 0;
        var honest = new Dictionary<(int, int, int), byte[]>();
        bool OnFrame(int offset, int length)
        {
            var buf = ByteBuf.Alloc(length, false);
            buf.WriteBytes(receive, offset, length);
            try
            {
                w.Proto.RecvProto(buf);
            }
            finally
            {
                ByteBuf.Release(buf);
            }
            packets++;
            return true;
        }

        for (var i = 0; i < 100_000; i++)
        {
            // Damaged streams leave requests unanswered; cleaning each 1000 rounds keeps the
            // waiting sessions from piling up.
            if (i % 1000 == 0)
            {
                w.Proto.DoClean();
            }
            // Sessions waiting as in a live game: the role list request, the long poll, a script request.
            var reply = w.Proto.SendProto("getRoles", null);
            w.Proto.specialPaused = true;
            w.Proto.specialPaused = false;
            var poll = w.Proto.SessionList.LastOrDefault();
            var script = w.Proto.SendProto(9, new byte[] { 1 });
            // Remainders keep the cache small. Sessions 1 and 9 share a key, so a cached stream
            // may name sessions of an earlier round; the fresh stream built each 50th round names
            // the current ones.
            var key = (poll % 8, script % 8, reply % 8);
            if (!honest.TryGetValue(key, out var source))
            {
                source = HonestStream(poll, script, reply);
                honest[key] = source;
            }
            var stream = i % 50 == 0 ? HonestStream(poll, script, reply) : Mutate(source, rng);

            // Fed in pieces of random size, as reads complete.
            var held = 0;
            var at = 0;
            while (at < stream.Length)
            {
                // A piece is limited by what is left of the stream, by the free room in the buffer
                // and to 399 bytes. Room is left after each decode, since a frame too big for the
                // whole buffer is refused as TooLong; otherwise a piece of 0 would loop forever.
                var piece = Math.Min(stream.Length - at, Math.Min(receive.Length - held, rng.Next(1, 400)));
                Array.Copy(stream, at, receive, held, piece);
                at += piece;
                held += piece;
                // The decoder lowers held by what it consumed and leaves an unfinished frame at
                // the front, where the next piece is joined on.
                var result = KvConnection.DecodeFrames(receive, ref held, OnFrame, out var length);
                if (result == KvConnection.FrameResult.TooLong)
                {
                    // TooLong is right only when frame and head together exceed the buffer. The
                    // rest of the stream is dropped, as its frame borders are lost.
                    Assert.True(length > KvConnection.MAX_BUFFER_SIZE - KvConnection.FRAME_HEAD_SIZE);
                    tooLong++;
                    break;
                }
                Assert.Equal(KvConnection.FrameResult.Ok, result);
                Assert.InRange(held, 0, KvConnection.MAX_BUFFER_SIZE);
            }
            w.Proto.DispatchMsg();
        }
        // An undamaged stream has five packets, so this asks for more than three a round and shows
        // that damage did not stop most of the decoding.
        Assert.True(packets > 300_000, packets + " packets");
        Assert.True(tooLong > 0);
        Assert.Empty(mLog.Lines.Where(l => l.Type == LogType.Exception).Take(3).Select(l => l.Text));
        Assert.NotEmpty(w.Shell.ScriptReplies);
        // One link: its errors were logged a few times, then only counted.
        Assert.True(w.Proto.PacketErrors > 10_000, w.Proto.PacketErrors + " packet errors");
        Assert.True(mLog.Lines.Count(l => l.Type == LogType.Error) < 100);
        // The link is reported once, although DoClean ran 100 times in between.
        Assert.Equal(1, w.Shell.Count("ShowNetworkError"));
    }
}
