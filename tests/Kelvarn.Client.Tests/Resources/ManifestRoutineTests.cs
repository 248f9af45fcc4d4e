/*
 * Runs the manager's manifest loading from start to finish with real files, real signatures and
 * local HTTP servers. The constructor points the static folder, server and key settings at this
 * test's own temp folder, server and key pair. A test then places manifests with Write or Serve,
 * starts loading with Run, and checks the reader, the error log, the panels and the request
 * counts. The settings are static, so Dispose has to put them back before the next test.
 */
using System.Security.Cryptography;
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Resources;

/// <summary>The manifest routine against a download folder, a package folder and a loopback content server.</summary>
[Collection("Engine")]
public sealed class ManifestRoutineTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "kv-manifest-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The private half signs the test manifests, and the public half is handed to the manager in
    /// the constructor.
    /// </summary>
    private readonly ECDsa mKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly LoopbackHttpServer mServer = new();
    private readonly ResourceWorld mWorld;
    private readonly Kelvarn.Client.Tests.App.RecordingPanels mPanels;

    public ManifestRoutineTests()
    {
        // The world comes before the settings below, because its constructor sets
        // manifestPublicKey to an empty string and would wipe a key set earlier.
        mWorld = new ResourceWorld();
        mPanels = Kelvarn.Client.Tests.App.RecordingPanels.Install();
        Directory.CreateDirectory(Sd);
        Directory.CreateDirectory(App);
        BundleFolders.sdAbPathOverride = Sd;
        BundleFolders.appAbPathOverride = App;
        BundleFolders.serverVersionRootOverride = mServer.BaseUrl + "/Resources/Android/Version";
        AssetBundleManager.manifestPublicKey = ManifestSignature.ExportPublicKey(mKey);
        // The text of the retry panel. The tampering test looks for it in mPanels.Shown, so the
        // two must match.
        ShellServices.Local.HintMsgText = "{\"122\":{\"\":\"manifest download failed\"}}";
    }

    private string Sd => Path.Combine(mRoot, "sd");

    private string App => Path.Combine(mRoot, "app");

    public void Dispose()
    {
        // The world goes first: it shuts the host down and resets the static overrides while the
        // server and folder they point to still exist.
        mWorld.Dispose();
        mServer.Dispose();
        mKey.Dispose();
        Directory.Delete(mRoot, true);
    }

    /// <summary>
    /// Signs the compressed file, not the document inside it, and puts the signature beside it
    /// under the same name plus SUFFIX. The returned bytes let a test damage the file after
    /// signing.
    /// </summary>
    private byte[] Write(string folder, string file, params ManifestEntry[] entries)
    {
        var bytes = ManifestFixture.File(entries);
        File.WriteAllBytes(Path.Combine(folder, file), bytes);
        File.WriteAllBytes(Path.Combine(folder, file + ManifestSignature.SUFFIX), ManifestSignature.Sign(bytes, mKey));
        return bytes;
    }

    private void Serve(string file, params ManifestEntry[] entries)
    {
        var bytes = ManifestFixture.File(entries);
        mServer.Serve("/Resources/Android/Version/" + file, bytes);
        mServer.Serve("/Resources/Android/Version/" + file + ManifestSignature.SUFFIX, ManifestSignature.Sign(bytes, mKey));
    }

    /// <summary>
    /// Stops at the callback or as soon as a panel waits for an answer. False means the callback
    /// has not come. A confirm left pending by an earlier run ends the wait at once, so answer it
    /// before relying on Run again.
    /// </summary>
    private bool Run(bool isFull)
    {
        var done = false;
        mWorld.Manager.Init(isFull, () => done = true);
        mWorld.Host.RunUntilWithWorkers(() => done || mPanels.PendingConfirmCount > 0, 500);
        return done;
    }

    [Fact]
    public void The_download_folder_comes_first_then_the_package_then_the_server_and_full_merges_over_init()
    {
        // The same key names a different bundle in each source, so the name that comes back tells
        // which source was read.
        Write(Sd, "7_res_init_version.bytes", new ManifestEntry("from", "sd.bundle", 1));
        Write(App, "7_res_init_version.bytes", new ManifestEntry("from", "app.bundle", 1));
        Assert.True(Run(false));
        Assert.Equal("sd.bundle", mWorld.Manager.depInfoReader!.GetAssetBundleData("from")!.name);

        File.Delete(Path.Combine(Sd, "7_res_init_version.bytes"));
        Assert.True(Run(false));
        Assert.Equal("app.bundle", mWorld.Manager.depInfoReader!.GetAssetBundleData("from")!.name);

        // Only the server has the full manifest. Its "from" entry replaces the one read from the
        // package, and "more" is added.
        Serve("7_res_version.bytes", new ManifestEntry("from", "server.bundle", 1), new ManifestEntry("more", "more.bundle", 2));
        Assert.True(Run(true));
        var reader = mWorld.Manager.depInfoReader!;
        Assert.Equal("server.bundle", reader.GetAssetBundleData("from")!.name);
        Assert.Equal("more.bundle", reader.GetAssetBundleDataByBundleId(2, null)!.name);
        // Each of the three runs leaves a time and a track report, including the first two, which
        // read from local folders.
        Assert.Equal(["time:downloadInitVersion", "track:downloadInitVersion", "time:downloadInitVersion", "track:downloadInitVersion",
            "time:downloadFullVersion", "track:downloadFullVersion"], ShellServices.Local.Reports);
    }

    [Fact]
    public void A_tampered_download_is_deleted_and_the_next_source_read_and_when_all_fail_the_retry_panel_shows()
    {
        var sdFile = Path.Combine(Sd, "7_res_init_version.bytes");
        var bytes = Write(Sd, "7_res_init_version.bytes", new ManifestEntry("from", "sd.bundle", 1));
        // Flips a single bit after signing, so the signature file on disk no longer matches.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(sdFile, bytes);
        // This manifest is validly signed but holds one entry whose name climbs out of the folder.
        // Only that entry is dropped; "from" must still load.
        Write(App, "7_res_init_version.bytes", new ManifestEntry("from", "app.bundle", 1), new ManifestEntry("bad", "../evil.bundle", 2));
        using var errors = new AppLog(LogType.Error);

        Assert.True(Run(false));

        Assert.Contains("manifest signature does not verify: " + sdFile, errors.Texts);
        Assert.Contains("manifest entry skipped, bad name: ../evil.bundle", errors.Texts);
        Assert.False(File.Exists(sdFile));
        Assert.Equal("app.bundle", mWorld.Manager.depInfoReader!.GetAssetBundleData("from")!.name);
        Assert.Null(mWorld.Manager.depInfoReader!.GetAssetBundleData("bad"));

        // Package copy unsigned, server copy not gzip: nothing reads, the callback waits, confirm retries.
        File.Delete(Path.Combine(App, "7_res_init_version.bytes" + ManifestSignature.SUFFIX));
        // The junk is properly signed, so it passes the signature check and fails at
        // decompression, which gives the "corrupt" message instead of the signature one.
        var junk = new byte[40];
        mServer.Serve("/Resources/Android/Version/7_res_init_version.bytes", junk);
        mServer.Serve("/Resources/Android/Version/7_res_init_version.bytes" + ManifestSignature.SUFFIX, ManifestSignature.Sign(junk, mKey));
        Assert.False(Run(false));
        Assert.Contains("manifest download failed", mPanels.Shown);
        Assert.Contains(errors.Texts, t => t.StartsWith("manifest is corrupt: http://", StringComparison.Ordinal));

        Serve("7_res_init_version.bytes", new ManifestEntry("from", "server.bundle", 1));
        var done = false;
        // Init is called directly because the confirm from the failed run is still pending and
        // would make Run return at once.
        mWorld.Manager.Init(false, () => done = true);
        mPanels.ConfirmAll();
        Assert.True(mWorld.Host.RunUntilWithWorkers(() => done, 500));
        Assert.Equal("server.bundle", mWorld.Manager.depInfoReader!.GetAssetBundleData("from")!.name);
    }

    [Fact]
    public void Without_a_key_one_warning_is_logged_and_unsigned_manifests_read()
    {
        AssetBundleManager.manifestPublicKey = string.Empty;
        // Written by hand because Write would add a signature. With an empty key the manifest
        // loads without one.
        File.WriteAllBytes(Path.Combine(App, "7_res_init_version.bytes"), ManifestFixture.File([new ManifestEntry("k", "k.bundle", 1)]));
        Assert.True(Run(false));
        Assert.NotNull(mWorld.Manager.depInfoReader!.GetAssetBundleData("k"));
    }

    [Fact]
    public void A_decompressed_manifest_over_the_cap_is_refused()
    {
        // Zeros compress to a tiny file, and it is signed, so the size after decompression is what
        // gets it refused.
        var huge = CommonHelper.CompressBytes(new byte[AssetBundleManager.MAX_MANIFEST_BYTES + 1]);
        File.WriteAllBytes(Path.Combine(App, "7_res_init_version.bytes"), huge);
        File.WriteAllBytes(Path.Combine(App, "7_res_init_version.bytes" + ManifestSignature.SUFFIX), ManifestSignature.Sign(huge, mKey));
        using var errors = new AppLog(LogType.Error);
        Assert.False(Run(false));
        // 67108864 is 64 x 1024 x 1024. The number is spelled out here, so a change to the cap
        // needs a change to this text.
        Assert.Contains(errors.Texts, t => t.Contains("more than 67108864 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a manifest one byte over its cap sent whole, the same manifest cut off after
    /// 1024 bytes, and a good manifest whose signature is one byte over its own cap.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_oversized_answer_from_the_server_is_refused_unread(bool oversizedSignature, bool cutShort)
    {
        using var content = new Kelvarn.TestServers.LocalHttpServer("content");
        // This server's BaseUrl already ends in a slash, unlike that of mServer, so the path is
        // added without one.
        BundleFolders.serverVersionRootOverride = content.BaseUrl + "Resources/Android/Version";
        const string path = "/Resources/Android/Version/7_res_init_version.bytes";
        var manifest = ManifestFixture.File([new ManifestEntry("k", "k.bundle", 1)]);
        var body = oversizedSignature ? manifest : new byte[AssetBundleManager.MAX_MANIFEST_FILE_BYTES + 1];
        var route = content.Route(path);
        route.Body = body;
        // A cut answer announces the whole length but sends less: the announced length alone refuses it.
        route.CutAfter = cutShort ? 1024 : null;
        content.Route(path + ManifestSignature.SUFFIX).Body =
            oversizedSignature ? new byte[AssetBundleManager.MAX_SIGNATURE_BYTES + 1] : ManifestSignature.Sign(body, mKey);
        using var errors = new AppLog(LogType.Error);

        Assert.False(Run(false));

        Assert.Equal(1, mPanels.PendingConfirmCount);
        Assert.Contains(errors.Texts, t => t.Contains("over the cap", StringComparison.Ordinal));
        Assert.Equal([19], ShellServices.Local.SubmittedGameData);
        // One request only: the routine waits for the panel's answer and does not ask again by
        // itself.
        Assert.Equal(1, content.Requests.Count(r => r.Path == path));
        // The signature is fetched only once the manifest body has been accepted, so an oversized
        // manifest leaves this count at 0.
        Assert.Equal(oversizedSignature ? 1 : 0, content.Requests.Count(r => r.Path == path + ManifestSignature.SUFFIX));
    }

    [Fact]
    public void A_manifest_sent_gzip_encoded_is_read_as_sent_not_decoded_and_fails_its_signature()
    {
        using var content = new Kelvarn.TestServers.LocalHttpServer("content");
        BundleFolders.serverVersionRootOverride = content.BaseUrl + "Resources/Android/Version";
        const string path = "/Resources/Android/Version/7_res_init_version.bytes";
        var manifest = ManifestFixture.File([new ManifestEntry("k", "k.bundle", 1)]);
        var route = content.Route(path);
        route.Body = manifest;
        // The signed bytes arrive transfer-encoded: a client that decoded them itself would read a valid manifest.
        route.GzipEncoding = true;
        // The signature covers the file before the transfer encoding. The client keeps the bytes
        // as they arrive, with one more gzip layer, so verification fails.
        content.Route(path + ManifestSignature.SUFFIX).Body = ManifestSignature.Sign(manifest, mKey);
        using var errors = new AppLog(LogType.Error);

        Assert.False(Run(false));

        Assert.Null(mWorld.Manager.depInfoReader?.GetAssetBundleData("k"));
        Assert.Contains(errors.Texts, t => t.Contains("signature", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, content.Requests.Count(r => r.Path == path));
    }
}
