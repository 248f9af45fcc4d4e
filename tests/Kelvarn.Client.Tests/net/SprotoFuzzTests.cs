/*
 * Feeds 100,000 damaged packets to the sproto decoder and accepts two outcomes for each: a table
 * or null. An exception on the way fails the test. Four valid samples are encoded and packed once;
 * each pass then has Mutate damage one and sends the bytes through RPC dispatch, unpack and
 * decode, or plain decode. The streams are reused between passes.
 */
namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SprotoFuzzTests
{
    [Fact]
    public void MutatedPacketsEndInDefinedFailuresOnly()
    {
        var rpc = SampleProto.CreateRpc();
        var m = rpc.AttachTypeManager!;
        // The values differ in width: 1 << 40 and the time need more than 32 bits, 70000 more than
        // 16, and the first name is not ASCII. Each role also leaves out a field the other has.
        var roleList = SampleProto.Array(
            SampleProto.Table(("id", 1L << 40), ("name", "甲"), ("prof", 1), ("level", 9), ("registTime", 1700000000000L)),
            SampleProto.Table(("id", 2L), ("name", "b"), ("prof", 2), ("level", 70000), ("illuId", 3)));
        var roles = SampleProto.Table(("retcode", 0), ("playerList", roleList));
        var info = SampleProto.Table(
            ("avatarId", 5), ("name", "d"), ("pos", SampleProto.Table(("x", 1), ("y", 2), ("z", 3))),
            ("magicalList", SampleProto.Array(1, 2, 3)),
            ("skills", SampleProto.Array(SampleProto.Table(("exprId", 1203), ("level", 4)))));
        var deputy = SampleProto.Table(("deputyInfo", SampleProto.Array(info)));
        var samples = new (string Type, byte[] Plain)[]
        {
            ("aoiEvent.request", SampleProto.Encode(m, "aoiEvent.request", SampleProto.AoiBatch(m, 6, 2))),
            ("EntityAdd", SampleProto.Encode(m, "EntityAdd", SampleProto.EntityAdd(77, 1))),
            ("getRoles.response", SampleProto.Encode(m, "getRoles.response", roles)),
            ("PushDeputyInfo", SampleProto.Encode(m, "PushDeputyInfo", deputy)),
        };
        var packed = samples.Select(s => SampleProto.Pack(s.Plain)).ToArray();

        var cache = SpCache.Instance();
        // The fixed seed repeats the same damage on every run, so a failing pass can be
        // reproduced.
        var rng = new System.Random(4242);
        var input = new SpStream(1 << 16);
        var plain = new SpStream(1 << 16);
        int decoded = 0;
        int refused = 0;

        for (int i = 0; i < 100_000; i++)
        {
            int which = i % samples.Length;
            // Bit 2 of i flips after each round of four samples: passes 0 to 3 take them packed, 4
            // to 7 plain, so each sample is tried in both forms.
            bool packedForm = (i & 4) == 0;
            var bytes = Mutate(packedForm ? packed[which] : samples[which].Plain, rng);
            input.FillBuffer(bytes, 0, 0, bytes.Length, bytes.Length);
            SpObject? result;
            if (packedForm)
            {
                if (i % 16 == 0)
                {
                    // Multiples of 16 are also multiples of 4, so this route starts from the first
                    // sample, aoiEvent.request.
                    rpc.Request("getRoles", null, 1, new SpStream(64), false);
                    var r = rpc.Dispatch(input, 1, false);
                    result = r?.Arg;
                    Assert.True(r == null || r.Op == SpRpcOp.Response);
                }
                else
                {
                    plain.ClearBuffer();
                    result = SpPacker.Unpack(input, plain) ? Decode(m, samples[which].Type, plain) : null;
                }
            }
            else
            {
                result = m.Codec.Decode(samples[which].Type, input);
            }
            if (result == null)
            {
                refused++;
                continue;
            }
            Assert.True(result.IsTable());
            decoded++;
            result.DestroyObj();
        }

        // Without these floors the loop would also pass if the decoder refused everything.
        Assert.True(decoded > 1000, "decoded " + decoded);
        Assert.True(refused > 1000, "refused " + refused);
        rpc.ClearSessions();
        cache.DoClean();
    }

    private static SpObject? Decode(SpTypeManager m, string type, SpStream plain)
    {
        plain.Position = 0;
        return m.Codec.Decode(type, plain);
    }

    private static byte[] Mutate(byte[] src, System.Random rng)
    {
        switch (rng.Next(5))
        {
            case 0:
            {
                var b = (byte[])src.Clone();
                int flips = rng.Next(1, 5);
                for (int k = 0; k < flips; k++)
                {
                    b[rng.Next(b.Length)] = (byte)rng.Next(256);
                }
                return b;
            }
            case 1:
                // Keeps 0 to Length - 1 bytes, so at least one is lost.
                return src.AsSpan(0, rng.Next(src.Length)).ToArray();
            case 2:
            {
                var b = (byte[])src.Clone();
                int at = rng.Next(b.Length);
                // The run is clipped at the end: with 3 bytes left, a draw of 10 writes FF 7F FF.
                int len = Math.Min(b.Length - at, rng.Next(1, 16));
                for (int k = 0; k < len; k++)
                {
                    b[at + k] = k % 2 == 0 ? (byte)0xFF : (byte)0x7F;
                }
                return b;
            }
            case 3:
            {
                var b = new byte[rng.Next(0, 64)];
                rng.NextBytes(b);
                return b;
            }
            default:
            {
                var b = (byte[])src.Clone();
                // Leaves room for a four-byte int: with 20 bytes, at is 15 at most and the last
                // byte written is 18.
                int at = rng.Next(b.Length - 4);
                BitConverter.GetBytes(rng.Next(2) == 0 ? rng.Next() : -rng.Next(1, 100)).CopyTo(b, at);
                return b;
            }
        }
    }
}
