/*
 * Checks the zero-packing done by SpPacker and the buffer rules of SpStream that it relies on.
 * Packing works on groups of 8 bytes: a header byte has one bit for each non-zero byte, lowest bit
 * first, and the non-zero bytes follow. A header of FF is followed by a count of further groups,
 * and the whole run is then stored raw. The helpers turn hex text into streams and results back
 * into arrays, and RunsCloseAt256Groups, the random buffers and the short outputs reuse them.
 */
namespace Kelvarn.Client.Tests;

public class SpPackerTests
{
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    internal static SpStream StreamOf(byte[] bytes)
    {
        // An empty input still gets a one-byte buffer. After Write the position stands behind the
        // data, and the packer is given the stream like that, without a rewind.
        var s = new SpStream(Math.Max(bytes.Length, 1));
        s.Write(bytes);
        return s;
    }

    internal static byte[] DataOf(SpStream s) => s.Buffer.AsSpan(s.Offset, s.Length).ToArray();

    internal static byte[] Pack(byte[] src)
    {
        // A group costs at most 10 bytes, FF, a count and 8 raw bytes, so twice the input plus 16
        // has room for a full result.
        var dst = new SpStream(src.Length * 2 + 16);
        Assert.True(SpPacker.Pack(StreamOf(src), dst));
        return DataOf(dst);
    }

    internal static byte[]? Unpack(byte[] src)
    {
        // The greatest growth is a 00 header, one byte becoming eight. With this much room a null
        // result means bad input, not a short output.
        var dst = new SpStream(src.Length * 8 + 16);
        return SpPacker.Unpack(StreamOf(src), dst) ? DataOf(dst) : null;
    }

    /// <summary>
    /// Pairs of plain and packed bytes. For 08 00 00 00 03 00 02 00 the non-zero bytes sit at 0, 4
    /// and 6, so the header is 1 + 16 + 64 = 51 hex, followed by 08 03 02.
    /// </summary>
    public static TheoryData<string, string> PackCases => new()
    {
        { "00 00 00 00 00 00 00 00", "00" },
        { "01 02 03 04 05 06 07 08", "FF 00 01 02 03 04 05 06 07 08" },
        { "01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10", "FF 01 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10" },
        { "01 02 03", "07 01 02 03" },
        // The published example of the packing.
        { "08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01" },
        { string.Concat(Enumerable.Repeat("8A ", 30)), "FF 03 " + string.Concat(Enumerable.Repeat("8A ", 30)) + "00 00" },
        // A run goes on through groups of 6 or 7 non-zero bytes and stops at one with fewer.
        { "01 01 01 01 01 01 01 01 02 02 02 02 02 02 02 00 03 00 00 00 00 00 00 00", "FF 01 01 01 01 01 01 01 01 01 02 02 02 02 02 02 02 00 01 03" },
        // Dense groups of 6 or 7 do not open a run.
        { "01 01 01 01 01 01 00 00", "3F 01 01 01 01 01 01" },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void PackGivesThePublishedBytesAndUnpacksBack(string plain, string packed)
    {
        var src = Hex(plain);
        Assert.Equal(Hex(packed), Pack(src));
        // Packing fills the last group up with zeros and does not record the true length, so 3
        // bytes come back as 8.
        var padded = new byte[(src.Length + 7) / 8 * 8];
        src.CopyTo(padded, 0);
        Assert.Equal(padded, Unpack(Hex(packed)));
    }

    [Fact]
    public void RunsCloseAt256Groups()
    {
        var src = Enumerable.Repeat((byte)5, 257 * 8).ToArray();
        var packed = Pack(src);
        // The count byte ends at FF, which means 255 further groups, or 256 in all. Group 257
        // therefore opens a second run with FF 00, giving 2 + 2048 + 2 + 8 = 2060 bytes.
        Assert.Equal(2 + 256 * 8 + 2 + 8, packed.Length);
        Assert.Equal(0xFF, packed[0]);
        Assert.Equal(0xFF, packed[1]);
        Assert.Equal(0xFF, packed[2 + 256 * 8]);
        Assert.Equal(0x00, packed[3 + 256 * 8]);
        Assert.Equal(src, Unpack(packed));
    }

    /// <summary>
    /// The first case announces two raw groups but holds one, the second lacks its count, and the
    /// third has two header bits set with one byte following.
    /// </summary>
    [Theory]
    [InlineData("FF 01 01 02 03 04 05 06 07 08")]
    [InlineData("FF")]
    [InlineData("03 01")]
    public void TruncatedInputFailsToUnpack(string packed) => Assert.Null(Unpack(Hex(packed)));

    [Fact]
    public void UnpackOfOneZeroHeaderGivesEightZeros() => Assert.Equal(new byte[8], Unpack(Hex("00")));

    [Fact]
    public void OutputOverflowIsAFalseResult()
    {
        var src = StreamOf(Enumerable.Repeat((byte)1, 64).ToArray());
        Assert.False(SpPacker.Pack(src, new SpStream(10)));
        // Two 00 headers need 16 bytes of output and only 12 are there.
        Assert.False(SpPacker.Unpack(StreamOf(Hex("00 00")), new SpStream(12)));
    }

    [Fact]
    public void TenThousandRandomBuffersSurvivePackAndUnpack()
    {
        // The fixed seed makes a failing buffer number repeatable.
        var rng = new System.Random(1234);
        for (int i = 0; i < 10_000; i++)
        {
            int len = rng.Next(0, 300);
            var src = new byte[len];
            // By turns the buffers are sparse, dense and of random density, so that both plain
            // groups and raw runs occur.
            double density = (i % 3) switch { 0 => 0.1, 1 => 0.95, _ => rng.NextDouble() };
            for (int k = 0; k < len; k++)
            {
                if (rng.NextDouble() < density)
                {
                    // The lower bound of 1 keeps a chosen byte from being zero, which would blur
                    // the density.
                    src[k] = (byte)rng.Next(1, 256);
                }
            }
            var unpacked = Unpack(Pack(src));
            Assert.NotNull(unpacked);
            Assert.Equal((len + 7) / 8 * 8, unpacked!.Length);
            Assert.True(src.AsSpan().SequenceEqual(unpacked.AsSpan(0, len)), "buffer " + i);
            Assert.All(unpacked.Skip(len), b => Assert.Equal(0, b));
        }
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.95)]
    [InlineData(1.0)]
    public void PackIntoAShortOutputStoresThePrefixThatFitsAndCountsTheRest(double density)
    {
        var rng = new System.Random(99);
        var src = new byte[3000];
        for (int k = 0; k < src.Length; k++)
        {
            src[k] = rng.NextDouble() < density ? (byte)rng.Next(1, 256) : (byte)0;
        }
        var full = Pack(src);
        foreach (var cut in new[] { 0, 1, 2, full.Length / 2, full.Length - 1 })
        {
            var dst = new SpStream(cut);
            Assert.False(SpPacker.Pack(StreamOf(src), dst));
            // The position goes on counting past the end, so after a failure it tells how large
            // the output must be.
            Assert.Equal(full.Length, dst.Position);
            Assert.Equal(full.AsSpan(0, cut).ToArray(), dst.Buffer);
        }
    }

    [Fact]
    public void AClearZeroesAllWrittenSinceTheLastClearEvenBeforeAReset()
    {
        var s = new SpStream(64);
        // Four bytes land at 40 to 43. Reset and a one-byte write at the start must not make the
        // stream forget that high mark, or old bytes would survive the clear.
        s.Position = 40;
        s.Write(0x01020304);
        s.Reset();
        s.Write((byte)9);
        s.ClearBuffer();
        Assert.Equal(new byte[64], s.Buffer);

        s.FillBuffer(Enumerable.Repeat((byte)3, 20).ToArray(), 0, 30, 20, 0);
        s.Init(0, 64, 0);
        s.ClearBuffer();
        Assert.Equal(new byte[64], s.Buffer);

        // Bytes put straight into the buffer are cleared once marked.
        s.Buffer[50] = 7;
        s.MarkWritten(51);
        s.ClearBuffer();
        Assert.Equal(new byte[64], s.Buffer);
    }

    [Fact]
    public void WritesPastTheEndOnlyMoveThePosition()
    {
        var s = new SpStream(4);
        // Only 2 of the 4 bytes would fit, and none is stored: the buffer stays zero while the
        // position moves to 6.
        s.Position = 2;
        s.Write(0x01020304);
        Assert.Equal(6, s.Position);
        Assert.Equal(4, s.Tail);
        Assert.True(s.IsOverflow());
        Assert.Equal(new byte[4], s.Buffer);
    }

    [Fact]
    public void FillBufferMakesTheBytesTheData()
    {
        var s = new SpStream(32);
        s.FillBuffer(Enumerable.Range(1, 10).Select(i => (byte)i).ToArray(), 0, 0, 10, 10);
        Assert.Equal(10, s.Length);
        Assert.Equal(0, s.Position);
        // Numbers are read with the lowest byte first, so 01 02 03 04 gives 0x04030201.
        Assert.Equal(0x04030201, s.ReadInt32());
        Assert.Equal(0x0605, s.ReadInt16());
    }

    [Fact]
    public void ReadsPastTheBufferRaiseTheStreamError()
    {
        var s = new SpStream(4);
        Assert.Equal(0, s.ReadInt32());
        Assert.Throws<SpStreamException>(() => s.ReadByte());
        s.Position = 0;
        Assert.Throws<SpStreamException>(() => s.ReadUTF8String(5));
        Assert.Throws<SpStreamException>(() => s.ReadInt64());
    }

    [Fact]
    public void ResizeKeepsTheDataWhenAsked()
    {
        var s = new SpStream(4);
        s.Write(0x11223344);
        s.ResizeBuffer(0, 16, 4, true);
        Assert.Equal(16, s.Buffer.Length);
        Assert.Equal(0x11223344, s.ReadInt32());
        // The read left the position at 4, so 16 - 4 = 12 bytes are still free.
        Assert.True(s.CanWrite(12));
        Assert.False(s.CanWrite(13));
    }
}
