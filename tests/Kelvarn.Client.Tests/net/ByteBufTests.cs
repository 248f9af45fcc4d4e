/*
 * Pins down the byte buffer's contract: separate reader and writer indexes, both byte orders,
 * length-prefixed strings, and bad calls that either change nothing or throw. The later tests
 * cover the static pool that released buffers go to and a separate pool of plain arrays. The
 * buffer pool outlives a single test, so the tests lock it while they look inside.
 */
namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class ByteBufTests
{
    [Fact]
    public void ReadIntNeedsFourReadableBytes()
    {
        var buf = new ByteBuf(8);
        buf.WriteByte(1).WriteByte(2).WriteByte(3);
        // With three bytes readable the result is 0 and the reader index stays, so the same read
        // succeeds once the fourth byte is there.
        Assert.Equal(0, buf.ReadInt());
        Assert.Equal(0, buf.ReaderIndex());
        buf.WriteByte(4);
        Assert.Equal(0x01020304, buf.ReadInt());
        Assert.Equal(4, buf.ReaderIndex());
    }

    [Fact]
    public void ByteOrders()
    {
        var buf = new ByteBuf(0);
        buf.WriteShort(0x1234).WriteShortLE(0x1234).WriteInt(0x01020304).WriteIntLE(0x01020304);
        // Growing from 0 leaves no spare room: the raw array is exactly the 2 + 2 + 4 + 4 bytes
        // written.
        Assert.Equal(new byte[] { 0x12, 0x34, 0x34, 0x12, 1, 2, 3, 4, 4, 3, 2, 1 }, buf.GetRaw());
        Assert.Equal(0x1234, buf.ReadShort());
        Assert.Equal(0x1234, buf.ReadShortLE());
        Assert.Equal(0x01020304, buf.ReadInt());
        Assert.Equal(0x01020304, buf.ReadIntLE());
        Assert.Equal(0, buf.ReadableBytes());
        // GetShort extends the sign, so 0xFFFF reads back as -1.
        buf.SetShort(0, 0xFFFF);
        Assert.Equal(-1, buf.GetShort(0));
        // Four bytes from index 10 would end at 14, past the 12 stored, so the result is 0, as for
        // a negative index.
        Assert.Equal(0, buf.GetInt(10));
        Assert.Equal(0, buf.GetInt(-1));
    }

    [Fact]
    public void Utf8StringsCarryA16BitLength()
    {
        var buf = new ByteBuf(0);
        buf.WriteUTF8("abc");
        Assert.Equal(new byte[] { 0x00, 0x03, 0x61, 0x62, 0x63 }, buf.GetRaw());
        Assert.Equal("abc", buf.ReadUTF8());
        Assert.Equal(5, buf.ReaderIndex());

        buf.Clear().WriteUTF8LE("测试");
        // The prefix counts bytes, not characters: two characters of three UTF-8 bytes each give
        // 6.
        Assert.Equal(6, buf.GetShortLE(0));
        Assert.Equal("测试", buf.ReadUTF8LE());

        var longest = new ByteBuf(0).WriteUTF8(new string('a', ByteBuf.MAX_UTF8_LENGTH));
        Assert.Equal(new string('a', ByteBuf.MAX_UTF8_LENGTH), longest.ReadUTF8());
        var tooLong = new ByteBuf(0);
        Assert.Throws<ArgumentOutOfRangeException>(() => tooLong.WriteUTF8(new string('a', ByteBuf.MAX_UTF8_LENGTH + 1)));
        // The length is refused before anything is written, so no stray prefix stays behind.
        Assert.Equal(0, tooLong.WriterIndex());

        // The prefix promises 9 bytes but one follows. After the throw the reader index is still
        // in front of the prefix.
        var bad = new ByteBuf(new byte[] { 0x00, 0x09, 0x61 });
        Assert.Throws<ArgumentOutOfRangeException>(() => bad.ReadUTF8());
        Assert.Equal(0, bad.ReaderIndex());
    }

    [Fact]
    public void SettersThatBreakTheInvariantChangeNothing()
    {
        var buf = new ByteBuf(4);
        buf.WriterIndex(3);
        // The rule is reader <= writer <= capacity. Reader 2 with writer 1, writer 5 of capacity
        // 4, and reader 4 past writer 3 each break it and are ignored.
        buf.SetIndex(2, 1);
        Assert.Equal((0, 3), (buf.ReaderIndex(), buf.WriterIndex()));
        buf.WriterIndex(5);
        Assert.Equal(3, buf.WriterIndex());
        buf.ReaderIndex(4);
        Assert.Equal(0, buf.ReaderIndex());
        buf.SkipBytes(-1).SkipBytes(4);
        Assert.Equal(0, buf.ReaderIndex());
        buf.SkipBytes(2).MarkReaderIndex().SkipBytes(1).ResetReaderIndex();
        Assert.Equal(2, buf.ReaderIndex());
        // Four bytes from index 1 need a capacity of 5, so nothing is written, not even the part
        // that would fit.
        buf.SetInt(1, 7);
        Assert.Equal(0, buf.GetByte(3));
    }

    [Fact]
    public void WrappedContentIsReadableAndLeftAloneOnGrowth()
    {
        var content = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var buf = new ByteBuf(content);
        Assert.Equal(10, buf.ReadableBytes());
        // The wrapped array is full, so this write moves the content to a new array of 11 bytes,
        // and later writes no longer reach the caller's array.
        buf.WriteByte(99);
        Assert.NotSame(content, buf.GetRaw());
        Assert.Equal(11, buf.Capacity());
        buf.SetByte(0, 42);
        Assert.Equal(1, content[0]);
    }

    [Fact]
    public void DuplicateSharesStorageAndCopyDoesNot()
    {
        var buf = new ByteBuf(4);
        buf.WriteShort(7);
        var dup = buf.Duplicate();
        var copy = buf.Copy();
        // The short 7 was stored as 0, 7. Byte 0 becomes 9 in the shared array, while the copy
        // keeps its 0.
        buf.SetByte(0, 9);
        Assert.Same(buf.GetRaw(), dup.GetRaw());
        Assert.Equal(9, dup.GetByte(0));
        Assert.Equal(0, copy.GetByte(0));
        Assert.Equal(2, copy.WriterIndex());
    }

    [Fact]
    public void WriteBytesMovesBothIndexes()
    {
        var src = new ByteBuf(new byte[] { 1, 2, 3, 4 });
        var dst = new ByteBuf(0);
        dst.WriteBytes(src, 3);
        Assert.Equal(3, src.ReaderIndex());
        // Only one byte is left in the source. The failed call takes nothing, so the next line
        // still finds it.
        Assert.Throws<ArgumentOutOfRangeException>(() => dst.WriteBytes(src, 2));
        dst.WriteBytes(src);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, dst.GetRaw());
        dst.WriteBytes(new byte[] { 5, 6, 7 }, 1, 2);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 6, 7 }, dst.GetRaw());
    }

    [Fact]
    public void PoolKeepsAReleasedBufferOnceAndAllocatesExactSizes()
    {
        var buf = ByteBuf.Alloc(37, false);
        Assert.Equal(37, buf.Capacity());
        buf.WriteByte(5);
        ByteBuf.Release(buf);
        // A second release must not add the buffer again, or two callers could be handed the same
        // one.
        ByteBuf.Release(buf);
        ByteBuf.Release(null);
        lock (ByteBuf.Pool)
        {
            Assert.Equal(1, ByteBuf.Pool.Count(b => ReferenceEquals(b, buf)));
        }
        var again = ByteBuf.Alloc(37, false);
        Assert.Same(buf, again);
        Assert.Equal(0, again.WriterIndex());
        Assert.Equal(0, again.GetByte(0));
        Assert.Equal(38, ByteBuf.Alloc(38, false).Capacity());
    }

    [Fact]
    public void AllocNeverHandsOutStorageSeenElsewhere()
    {
        // A script keeps a duplicate of a reply it was handed; the reply itself is released after the callback.
        var reply = ByteBuf.Alloc(4093, false);
        reply.WriteByte(7);
        var kept = reply.Duplicate();
        // The duplicate still uses this array. If Alloc handed it out again, writing 1 below would
        // overwrite the 7 that is kept.
        ByteBuf.Release(reply);
        var content = new byte[4094];
        content[0] = 9;
        // The wrapped array belongs to the caller, so releasing the buffer must not put that array
        // into circulation.
        ByteBuf.Release(new ByteBuf(content));

        var next = ByteBuf.Alloc(4093, false);
        next.WriteByte(1);
        var other = ByteBuf.Alloc(4094, false);
        other.WriteByte(2);
        Assert.NotSame(kept.GetRaw(), next.GetRaw());
        Assert.Equal(7, kept.ReadByte());
        Assert.NotSame(content, other.GetRaw());
        Assert.Equal(9, content[0]);
    }

    [Fact]
    public void PoolIsBounded()
    {
        // Releasing twice the limit reaches the bound whatever the pool held before.
        for (int i = 0; i < ByteBuf.MAX_POOL_SIZE * 2; i++)
        {
            ByteBuf.Release(new ByteBuf(1));
        }
        lock (ByteBuf.Pool)
        {
            Assert.True(ByteBuf.Pool.Count <= ByteBuf.MAX_POOL_SIZE);
        }
    }

    [Fact]
    public void ByteArrayPoolHandsBackOnlyArraysOfItsSize()
    {
        var pool = new ByteArrayPool(16, 4);
        var a = pool.Rent();
        Assert.Equal(16, a.Length);
        pool.Return(new byte[8]);
        pool.Return(null);
        Assert.Equal(0, pool.Count);
        a[0] = 7;
        pool.Return(a);
        var b = pool.Rent();
        Assert.Same(a, b);
        // Rented arrays are not cleared, unlike the pooled buffer above, so a renter must not
        // count on zeros.
        Assert.Equal(7, b[0]);
        pool.Return(b);
        pool.Clear();
        Assert.NotSame(a, pool.Rent());
    }
}
