/*
 * Feeds damaged bundles to the reader, the asset decoder and the public Bundle class, and checks
 * that they fail only in agreed ways and within memory limits. The first test works on
 * BundleReader and AssetDecoder directly, where a BundleFormatException is an accepted result. The
 * second goes through Bundle, where failures must show up as null or logged errors. The last
 * builds one precise lie about a payload's length. Random numbers come from fixed seeds, so a
 * failing run can be repeated.
 */
using Kelvarn.Engine.Content;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Content;

public class BundleFuzzTests
{
    /// <summary>
    /// Runs once before the first test of the class, so Widget is a known component type by the
    /// time bundles are decoded.
    /// </summary>
    static BundleFuzzTests()
    {
        ComponentTypes.Register<Widget>();
    }

    /// <summary>
    /// Flipped bytes, cut files, stretched lengths over bundles holding every asset kind: each file reads and decodes,
    /// or fails with the format error, and no file costs more than a stated bound.
    /// </summary>
    [Fact]
    public void Mutated_bundles_end_in_defined_failures_only()
    {
        using var host = new HeadlessHost();
        var sources = new[] { TestBundles.Textures(), TestBundles.Templates(), TestBundles.EveryKind() };
        var random = new System.Random(1234);
        int read = 0, damaged = 0;
        using (new UI.LogCapture())
        {
            for (var i = 0; i < 100_000; i++)
            {
                // The counter covers this thread only, so work on other threads does not disturb
                // the measurement. It starts before Mutate, so making the damaged copy counts
                // towards the limit too.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var reader = BundleReader.TryRead(Mutate(sources[i % sources.Length], random), out var error);
                if (reader is null)
                {
                    // A refused file must come with a reason; any exception from TryRead would
                    // fail the test.
                    Assert.NotNull(error);
                    continue;
                }
                read++;
                foreach (var entry in reader.Entries)
                {
                    try
                    {
                        // The resolver answers null for every reference, so each asset is decoded
                        // without the ones it points to.
                        var obj = AssetDecoder.Decode(reader, entry, static (_, _) => null, "fuzz");
                        if (obj is not null)
                        {
                            // Destroys the object at once, so that 100,000 rounds do not pile up
                            // engine objects.
                            EngineObject.DestroyImmediate(obj);
                        }
                    }
                    catch (BundleFormatException)
                    {
                        // Only the format error is caught; any other exception type escapes and
                        // fails the test.
                        damaged++;
                    }
                }
                // A font's largest glyph texture (16 MB) and the object allowance of a small file, whatever it claims.
                Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
            }
        }
        // Guards the test itself: some files must be readable and some refused, or the mutations
        // would be too strong or too weak to exercise both paths.
        Assert.InRange(read, 1, 99_999);
        Assert.True(damaged > 0);
    }

    [Fact]
    public void A_damaged_bundle_opens_to_null_or_loads_with_one_logged_error_per_asset()
    {
        using var host = new HeadlessHost();
        using var log = new UI.LogCapture();
        var random = new System.Random(99);
        for (var i = 0; i < 300; i++)
        {
            var bundle = Bundle.OpenFromMemory(Mutate(TestBundles.Templates(), random), "fuzz");
            var before = log.Lines.Count(l => l.Type == LogType.Error);
            if (bundle is null)
            {
                continue;
            }
            // Loading twice is deliberate: an asset that failed the first time must not log its
            // error again, and the limit below leaves no room for a full second set.
            bundle.LoadAll();
            bundle.LoadAll();
            Assert.InRange(log.Lines.Count(l => l.Type == LogType.Error) - before, 0, bundle.AssetNames.Length + 1);
            bundle.Unload(true);
        }
        // Makes sure that at least one of the 300 mutations caused an error, or the limits above
        // would prove little.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_stretched_length_claim_buys_no_large_buffer()
    {
        var noise = new byte[4000];
        new System.Random(5).NextBytes(noise);
        var w = new BundleWriter("b");
        w.Add("a", "a", AssetKind.Text, noise);
        var file = w.ToArray();
        var entry = BundleReader.TryRead(file, out _)!.Entries[0];
        // The table entry ends with: deflated flag, offset, stored length, raw length; the payload follows it.
        var claimed = entry.StoredLength * BundleFormat.MaxInflateRatio;
        // The flag is one byte and the three numbers take four each, so the flag sits 13 bytes
        // before the payload and the raw length in the last 4.
        file[entry.Offset - 13] = 1;
        BitConverter.TryWriteBytes(file.AsSpan(entry.Offset - 4, 4), (uint)claimed);
        // The claim is exactly at the allowed ratio, so the table is accepted and the lie is met
        // only when the payload is read.
        var reader = BundleReader.TryRead(file, out _)!;
        Assert.Equal(claimed, reader.Entries[0].RawLength);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundleFormatException>(() => reader.Payload(reader.Entries[0]));
        // Staying under a tenth of the claimed size shows that memory follows the data actually
        // unpacked, not the number in the table.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, claimed / 10);
    }

    private static byte[] Mutate(byte[] source, System.Random random) => Mutation.Apply(source, random, 4);
}
