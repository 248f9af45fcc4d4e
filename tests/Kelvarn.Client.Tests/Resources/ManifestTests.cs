/*
 * Checks the manifest reader, the merging of manifests in the manager, and the signature helper,
 * mostly on in-memory data. Reader tests get a parsed document from ManifestFixture.Reader. The
 * merge test passes documents to InitVersionInfo directly, which skips the download, decompression
 * and signature steps. The signature test works on a compressed file and needs no engine.
 */
using System.Security.Cryptography;
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// manager and its settings are static.
/// </summary>
[Collection("Engine")]
public class ManifestTests
{
    [Fact]
    public void Lookups_by_key_name_id_and_the_shared_distribute_entry()
    {
        // Covers the awkward entries together: a repeated key, an id of 0, a missing key, and the
        // shared entry that answers for longer paths.
        var reader = ManifestFixture.Reader(
            new ManifestEntry("ui/a=o", "a1.bundle", 1),
            new ManifestEntry("ui/a=o", "a2.bundle", 2),
            new ManifestEntry("zero", "zero.bundle", 0),
            new ManifestEntry(null, "nokey.bundle", 3),
            new ManifestEntry("distributestream", "dist.bundle", 4, [1, 2]));

        // With a repeated key the later entry wins the key lookup, yet both bundles can still be
        // found by name.
        Assert.Equal("a2.bundle", reader.GetAssetBundleData("ui/a=o")!.name);
        Assert.True(reader.IsAssetBundleExist("a1.bundle"));
        Assert.True(reader.IsAssetBundleExist("a2.bundle"));
        Assert.Equal("a1.bundle", reader.GetAssetBundleData("a1.bundle")!.name);
        Assert.Equal("zero.bundle", reader.GetAssetBundleData("zero")!.name);
        // Id 0 finds nothing even though the "zero" entry carries it, so such an entry can be
        // reached only by key or name.
        Assert.Null(reader.GetAssetBundleDataByBundleId(0, null));
        Assert.Null(reader.GetAssetBundleDataByBundleId(-1, null));
        Assert.Equal("nokey.bundle", reader.GetAssetBundleDataByBundleId(3, null)!.name);
        Assert.Equal("nokey.bundle", reader.GetAssetBundleData("nokey.bundle")!.name);
        // A path containing "distributestream" falls back to the entry with that key. Without such
        // an entry the result is null, as checked at the end.
        Assert.Equal("dist.bundle", reader.GetAssetBundleData("config/distributestream/12=f")!.name);
        Assert.Equal([1, 2], reader.GetAssetBundleData("dist.bundle")!.dependencies.ToIntArray());
        Assert.Equal(0, reader.GetAssetBundleData("zero")!.dependencies.Length);
        // Keys are case-sensitive, and a null key gives null instead of throwing.
        Assert.Null(reader.GetAssetBundleData("Ui/A=o"));
        Assert.Null(reader.GetAssetBundleData(null));

        var withoutDistribute = ManifestFixture.Reader(new ManifestEntry("x", "x.bundle", 1));
        Assert.Null(withoutDistribute.GetAssetBundleData("distributestream/3"));
    }

    [Fact]
    public void The_full_manifest_merges_over_the_initial_one()
    {
        using var world = new ResourceWorld();
        // Both manifests hold the key "both" with id 1 but different bundle names, which shows
        // whose entry survives the merge.
        world.Manager.InitVersionInfo(false, ManifestFixture.Document([new("both", "init.bundle", 1), new("onlyinit", "oi.bundle", 2)]));
        world.Manager.InitVersionInfo(true, ManifestFixture.Document([new("both", "full.bundle", 1), new("onlyfull", "of.bundle", 3)]));
        var reader = world.Manager.depInfoReader!;

        Assert.Equal("full.bundle", reader.GetAssetBundleData("both")!.name);
        Assert.Equal("oi.bundle", reader.GetAssetBundleData("onlyinit")!.name);
        Assert.Equal("of.bundle", reader.GetAssetBundleData("onlyfull")!.name);

        // A later initial manifest replaces the reader whole.
        world.Manager.InitVersionInfo(false, ManifestFixture.Document([new("fresh", "f.bundle", 1)]));
        // The reader is fetched from the manager again, since the local variable was taken before
        // the replacement.
        Assert.Null(world.Manager.depInfoReader!.GetAssetBundleData("onlyfull"));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 0)]
    public void The_download_order_is_the_players_profession_item(int prof, int order)
    {
        // Items are separated by "-" and each reads order_profession. "3_1" gives order 3 to
        // profession 1, "5_2" gives 5 to profession 2, and profession 3 has no item, so it gets 0.
        var reader = ManifestFixture.Reader(new ManifestEntry("k", "k.bundle", 1, downSortArr: "3_1-5_2"));
        Assert.Equal(order, reader.GetAssetBundleData("k")!.GetDownSortByProf(prof));
    }

    /// <summary>
    /// The refused names are an empty one, a rooted path, ".." at the start or further in, a
    /// backslash, a colon and a NUL character. Plain subfolders are allowed.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../x.bundle", false)]
    [InlineData("a/../../x.bundle", false)]
    [InlineData("a\\b.bundle", false)]
    [InlineData("c:x.bundle", false)]
    [InlineData("a\0b", false)]
    [InlineData("sub/dir/x.bundle", true)]
    [InlineData("res_ui_assets_ui_font.bundle", true)]
    public void Entry_names_must_stay_inside_the_bundle_folder(string name, bool kept)
    {
        using var errors = new AppLog(LogType.Error);
        var reader = ManifestFixture.Reader(new ManifestEntry("k", name, 1), new ManifestEntry("ok", "ok.bundle", 2));

        // A refused entry must be missing from the key and id lookups alike, while its neighbour
        // "ok" still loads.
        Assert.Equal(kept, reader.GetAssetBundleData("k") is not null);
        Assert.Equal(kept, reader.GetAssetBundleDataByBundleId(1, null) is not null);
        Assert.NotNull(reader.GetAssetBundleData("ok"));
        Assert.Equal(!kept, errors.Texts.Any(t => t.StartsWith("manifest entry skipped, bad name: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Signatures_verify_only_the_signed_bytes_under_the_right_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = ManifestFixture.File([new ManifestEntry("k", "k.bundle", 1)]);
        var signature = ManifestSignature.Sign(file, key);
        var publicKey = ManifestSignature.ExportPublicKey(key);

        Assert.True(ManifestSignature.Verify(file, signature, publicKey));
        var tampered = (byte[])file.Clone();
        tampered[tampered.Length / 2] ^= 1;
        Assert.False(ManifestSignature.Verify(tampered, signature, publicKey));
        Assert.False(ManifestSignature.Verify(file, signature, ManifestSignature.ExportPublicKey(other)));
        // A missing signature or an unreadable key counts as a failed check and returns false;
        // neither throws.
        Assert.False(ManifestSignature.Verify(file, null, publicKey));
        Assert.False(ManifestSignature.Verify(file, signature, "not base64!"));
    }
}
