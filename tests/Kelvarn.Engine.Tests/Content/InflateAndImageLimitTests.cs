/*
 * Checks that compressed or damaged data cannot make the reader spend memory out of proportion to
 * what it was given. Bundles are written normally, sometimes altered afterwards, then read through
 * BundleReader, Bundle or Texture2D.LoadImage. Memory is measured as the difference of the current
 * thread's allocation counter around the call, so nothing else may be allocated between the two
 * readings, and work moved to another thread would escape the count.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.UI;

namespace Kelvarn.Engine.Tests.Content;

public class InflateAndImageLimitTests
{
    [Fact]
    public void A_deflate_bomb_costs_at_most_one_and_a_half_times_its_stated_length()
    {
        const int raw = 32 << 20;
        var w = new BundleWriter("bomb");
        w.Add("zeros.txt", "zeros", AssetKind.Text, new byte[raw], deflate: true);
        var reader = BundleReader.TryRead(w.ToArray(), out _)!;
        var entry = reader.Entries[0];
        // Makes sure the entry really is a bomb: 33,554,432 zeros must be stored in fewer than
        // 67,108 bytes.
        Assert.True(entry.Deflated && entry.StoredLength < raw / 500);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var payload = reader.Payload(entry);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(raw, payload.Length);
        // The result alone costs the raw length, hence the lower bound. The upper one is 48 MB
        // plus 1 MB of slack; a buffer grown by doubling up to 32 MB would allocate close to 64 MB
        // and fail.
        Assert.InRange(spent, raw, raw * 3L / 2 + (1 << 20));
    }

    [Fact]
    public void A_bundle_whose_payloads_inflate_far_beyond_its_size_is_refused_whole()
    {
        // Eight entries of 200 MB of zeros: each within the one-entry bound, together far beyond the file's.
        var zeros = new byte[200 << 20];
        var w = new BundleWriter("bombs");
        for (var i = 0; i < 8; i++)
        {
            w.Add("z" + i + ".txt", "z" + i, AssetKind.Text, zeros, deflate: true);
        }
        var file = w.ToArray();
        zeros = null;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BundleReader.TryRead(file, out var error));
        // Less than 1 MB allocated shows that the refusal comes from the stated lengths, before
        // anything is inflated. The total in the message is 8 × 209,715,200.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.StartsWith("payloads inflate to 1677721600 bytes", error);

        // A bundle of the usual mix stays readable.
        var ok = new BundleWriter("ok");
        ok.Add("a.txt", "a", AssetKind.Text, new byte[10 << 20], deflate: true);
        Assert.NotNull(BundleReader.TryRead(ok.ToArray(), out _));
    }

    [Fact]
    public void A_payload_longer_than_stated_is_refused()
    {
        var w = new BundleWriter("b");
        w.Add("a.txt", "a", AssetKind.Text, new byte[10_000], deflate: true);
        var file = w.ToArray();
        var entry = BundleReader.TryRead(file, out _)!.Entries[0];
        // The four bytes before the payload hold its raw length. Stating 9,999 for data that
        // inflates to 10,000 leaves the bundle readable, so the mismatch surfaces only when the
        // payload is inflated.
        BitConverter.TryWriteBytes(file.AsSpan(entry.Offset - 4, 4), 9_999u);
        var reader = BundleReader.TryRead(file, out _)!;
        Assert.Throws<BundleFormatException>(() => reader.Payload(reader.Entries[0]));
    }

    /// <summary>A JPEG start with a frame header claiming the given size and nothing after it.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var bytes = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8 };
        bytes.AddRange(new[] { (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)1, (byte)1, (byte)0x11, (byte)0 });
        // Brings the data to 13 + 8 + 180 = 201 bytes, the number expected in the message of the
        // 8000x8000 case, so the two must change together.
        bytes.AddRange(new byte[180]);
        return bytes.ToArray();
    }

    /// <summary>
    /// Three separate grounds for refusal: a size over the limit, a zero side, and a size within
    /// the limit that so few bytes could not describe.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, "16384x16384 refused")]
    [InlineData(0, 10, "0x10 refused")]
    [InlineData(8000, 8000, "image data of 201 bytes cannot hold 8000x8000")]
    public void Image_sizes_are_checked_from_the_header_before_decoding(int width, int height, string expected)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var texture = new Texture2D(1, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(texture.LoadImage(JpegClaiming(width, height)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.True(log.Has(LogType.Error, expected), string.Join("; ", log.Lines));
    }

    [Fact]
    public void A_damaged_texture_in_a_bundle_logs_one_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var w = new BundleWriter("t");
        w.Add("big.jpg", "big", AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, TextureWrapMode.Clamp, JpegClaiming(16384, 16384)));
        // Forty bytes keep the PNG signature (8) and the header chunk (25) whole, so the size is
        // readable and only the pixel data is cut off.
        w.Add("bad.png", "bad", AssetKind.Texture, TextureCodec.Write(FilterMode.Bilinear, TextureWrapMode.Clamp, TestBundles.Png().AsSpan(0, 40).ToArray()));
        var bundle = Engine.Bundle.OpenFromMemory(w.ToArray(), "t")!;
        Assert.Null(bundle.Load("big", typeof(Texture2D)));
        Assert.Null(bundle.Load("bad", typeof(Texture2D)));
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error));
    }
}
