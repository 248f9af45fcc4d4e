/*
 * Overwrites one to three bytes of a valid 20-entry manifest, 20000 times over, and parses each
 * result. There is no assertion: the test fails when an OutOfMemoryException escapes the catch.
 */
namespace Kelvarn.Client.Tests.Resources;

/// <summary>Damaged manifests through a reader of their own: nothing shared, so it runs beside the other tests.</summary>
public class ManifestFuzzTests
{
    [Fact]
    public void Hostile_documents_end_in_an_exception_or_a_parse()
    {
        var good = ManifestFixture.Document(Enumerable.Range(1, 20).Select(i => new ManifestEntry("k" + i, "b" + i + ".bundle", i, [i + 1])));
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new System.Random(1234);
        for (var round = 0; round < 20000; round++)
        {
            var bytes = (byte[])good.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            try
            {
                var reader = new AssetBundleDataReader();
                reader.Init(false, bytes);
                // Reading the fields as well reaches values that are decoded only on access.
                foreach (var entry in reader.infoNameMap.Values)
                {
                    _ = entry.key;
                    _ = entry.md5;
                    _ = entry.dependencies.Length;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }
    }
}
