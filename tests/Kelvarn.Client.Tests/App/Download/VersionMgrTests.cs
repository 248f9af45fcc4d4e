/*
 * Checks where VersionMgr finds a bundle and how it keeps its records of downloaded files. Each
 * test builds its own DownloadWorld, seeds the record files it needs, describes the shipped
 * bundles with Package and the known ones with UseManifest, then questions w.Version. The lookup
 * reports a state with its path: 1 for the device folder, 2 for the package, 3 for the server and
 * 0 for a key the manifest lacks. The Java bridge and the stored preferences outlive a world, so
 * the tests that set them also clear them.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App.Download;

[Collection("Engine")]
public sealed class VersionMgrTests
{
    [Fact]
    public void BundlePathsFollowTheRecordsNotTheFiles()
    {
        using var w = new DownloadWorld();
        var shipped = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 10);
        var downloaded = DownloadWorld.Bundle("ui/b", "ui_b.bundle", 10, ver: 3);
        var missing = DownloadWorld.Bundle("ui/c", "ui_c.bundle", 10, ver: 4);
        // Only ui/a is in the package record. The other two are known from the manifest alone, so
        // their place depends on the device record.
        w.Package([shipped]);
        w.UseManifest([shipped, downloaded, missing]);
        w.Version.UpdateFileRecordInSdAsync(w.Entry(downloaded.Name));

        Assert.Equal(w.Pack + "/ui_a.bundle", w.Version.GetBundleFilePath("ui/a", out var s1));
        Assert.Equal(w.Sd + "/ui_b.bundle", w.Version.GetBundleFilePath("ui/b", out var s2));
        // The manifest version becomes a folder of the server address: ver 4 gives
        // "/4/ui_c.bundle". The device path of ui/b has no such folder, although its entry has
        // version 3.
        Assert.Equal(BundleFolders.serverResFilesRootUrl + "/4/ui_c.bundle", w.Version.GetBundleFilePath("ui/c", out var s3));
        Assert.Equal(string.Empty, w.Version.GetBundleFilePath("ui/none", out var s0));
        Assert.Equal((2, 1, 3, 0), (s1, s2, s3, s0));
        // The record is trusted for the lookup (there is no file); the file check is a separate step.
        Assert.False(File.Exists(Path.Combine(w.Sd, downloaded.Name)));
    }

    [Fact]
    public void AnEmptyPackageRecordShipsEverything()
    {
        using var w = new DownloadWorld();
        var bundle = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 10);
        // Package is not called here, so the package record stays empty. Even a name and md5 that
        // no manifest holds then count as shipped.
        w.UseManifest(DownloadWorld.BaseBundles().Append(bundle));
        Assert.True(w.Version.IsFileInApp("anything", "x"));
        // With everything counted as shipped nothing has to be fetched, so the result is false and
        // the core list stays empty.
        Assert.False(w.Version.InitCoreUpdateResourceFiles(true));
        Assert.Empty(w.Version.GetCoreUpdateList());
        Assert.Equal(2, StateOf(w, "ui/a"));
    }

    [Fact]
    public void AShippedVideoBundleIsCopiedOutOnceThroughTheActivityAndThenReadFromTheDevice()
    {
        using var w = new DownloadWorld();
        var video = DownloadWorld.Bundle("video/intro", "video_intro.bundle", 64);
        var ui = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 10);
        w.Package([video, ui]);
        w.UseManifest([video, ui]);
        // The copy needs a real source file. The ui bundle gets none, because its lookup goes by
        // the record.
        File.WriteAllBytes(Path.Combine(w.Pack, video.Name), video.Bytes);
        var sdk = new SimulatedChannelSdk("a_b_c");
        PlatformSettings.JavaBridge = sdk;
        try
        {
            // The first lookup returns the copy's target in this full form, while the later one
            // returns the device folder joined to the name with a slash. That is why the two
            // assertions spell the path differently.
            var target = Path.GetFullPath(Path.Combine(w.Sd, video.Name));
            Assert.Equal(target, w.Version.GetBundleFilePath("video/intro", out var first));
            Assert.Equal(1, first);
            Assert.Equal(video.Bytes, File.ReadAllBytes(target));
            // The source is given relative to the package, under "Android/", and the target as a
            // full path.
            Assert.Equal(["copyFile(Android/video_intro.bundle," + target + ")"], sdk.Calls);
            // The copy also adds the name and md5 to the device record. Without that entry the
            // next lookup would copy the file again.
            Assert.True(w.Version.IsFileInSd(video.Name, video.Md5));

            // Found in the device record from now on: no second copy; other shipped bundles stay in the package.
            Assert.Equal(w.Sd + "/" + video.Name, w.Version.GetBundleFilePath("video/intro", out var again));
            Assert.Equal(w.Pack + "/ui_a.bundle", w.Version.GetBundleFilePath("ui/a", out var other));
            Assert.Equal((1, 2), (again, other));
            Assert.Single(sdk.Calls);
        }
        finally
        {
            // The bridge is static, so it is cleared even when an assertion throws. Otherwise
            // later tests would run with this SDK.
            PlatformSettings.JavaBridge = null;
        }
    }

    [Fact]
    public void WithoutAJavaSideOrWithAFailedCopyTheVideoBundleIsReadFromThePackage()
    {
        using var w = new DownloadWorld();
        var video = DownloadWorld.Bundle("video/intro", "video_intro.bundle", 64);
        w.Package([video]);
        w.UseManifest([video]);
        Assert.Null(w.Version.GetAndroidJavaObject());
        Assert.Equal(w.Pack + "/video_intro.bundle", w.Version.GetBundleFilePath("video/intro", out var noBridge));

        // The package lacks the file: the activity's copy fails and the load still has the package path.
        PlatformSettings.JavaBridge = new SimulatedChannelSdk("a_b_c");
        try
        {
            Assert.Equal(w.Pack + "/video_intro.bundle", w.Version.GetBundleFilePath("video/intro", out var failed));
            Assert.Equal((2, 2), (noBridge, failed));
            // A failed copy must leave no record, or the next lookup would answer with a device
            // path where no file exists.
            Assert.False(w.Version.IsFileInSd(video.Name, video.Md5));
        }
        finally
        {
            PlatformSettings.JavaBridge = null;
        }
    }

    private static int StateOf(DownloadWorld w, string key)
    {
        w.Version.GetBundleFilePath(key, out var state);
        return state;
    }

    [Fact]
    public void TheRecordFileIsRewrittenWholeAndReadBackWithBadLinesSkipped()
    {
        using var w = new DownloadWorld();
        // Blank lines, a line without a comma and a line with three fields are skipped, and spaces
        // around name and md5 are trimmed. For the repeated a.bundle the last line wins, so CC
        // replaces AA.
        File.WriteAllText(w.RecordFile, "a.bundle,AA\r\n\nbroken line\nb.bundle , bb \nc,d,e\na.bundle,CC\n");
        w.Package([]);
        var records = w.Version.SdRecords();
        Assert.Equal(new Dictionary<string, string> { ["a.bundle"] = "CC", ["b.bundle"] = "bb" }, records);

        w.Version.UpdateRecordInTxt();
        // Writing the records back drops the skipped lines and the duplicate from the disk as
        // well, and leaves no temporary file behind.
        Assert.Equal(["a.bundle,CC", "b.bundle,bb"], File.ReadAllLines(w.RecordFile));
        Assert.False(File.Exists(w.RecordFile + ".tmp"));
    }

    [Fact]
    public void HostileNamesInRecordsAndPatchListsTouchNothingOutsideTheFolder()
    {
        using var w = new DownloadWorld();
        var outside = Path.Combine(w.Root, "x");
        File.WriteAllText(outside, "keep");
        // The record names the same kind of target twice, by a relative and by an absolute path.
        // Neither is in the manifest, so the clean-up would delete the file if it followed such
        // names.
        File.WriteAllText(w.RecordFile, "../x,AA\n" + outside + ",BB\n");
        File.WriteAllText(Path.Combine(w.Sd, "diff.txt"), "../x,CC\n/etc/passwd,DD\nok.bundle,EE\n");
        w.Package([]);
        w.UseManifest(DownloadWorld.BaseBundles());

        w.Version.DelUnuseFile();
        w.Version.RecordPatchFileDict();
        Assert.Equal("keep", File.ReadAllText(outside));
        // The patch list holds "EE" and the question asks for "ee": the md5 comparison ignores
        // case.
        Assert.True(w.Version.IsFileInSd("ok.bundle", "ee"));
        Assert.False(w.Version.IsFileInSd("../x", "CC"));
        Assert.Null(DownloadFolder.PathOf(w.Sd, "../x"));
        // This path enters a subfolder and then climbs two levels, so it ends outside just as
        // "../x" does. A check of the first segment alone would let it through.
        Assert.Null(DownloadFolder.PathOf(w.Sd, "sub/../../x"));
        Assert.NotNull(DownloadFolder.PathOf(w.Sd, "sub/ok.bundle"));
    }

    [Fact]
    public void DroppedBundlesLoseTheirFileAndTheirRecord()
    {
        using var w = new DownloadWorld();
        var kept = DownloadWorld.Bundle("ui/a", "ui_a.bundle", 10);
        File.WriteAllText(Path.Combine(w.Sd, "old.bundle"), "old");
        File.WriteAllText(w.RecordFile, "old.bundle,AA\n");
        w.Package([]);
        w.UseManifest([kept]);
        // old.bundle is absent from the manifest, so it has to go from three places: the folder,
        // the records in memory and the record file.
        w.Version.DelUnuseFile();
        Assert.False(File.Exists(Path.Combine(w.Sd, "old.bundle")));
        Assert.Empty(w.Version.SdRecords());
        Assert.Empty(File.ReadAllLines(w.RecordFile));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("seven", 0)]
    [InlineData("", 0)]
    public void TheStoredResourceVersionIsReadOrSkipped(string stored, int expected)
    {
        using var w = new DownloadWorld();
        // The version is stored as text. A value that is no number, or is empty, leaves the
        // resource version at 0.
        Preferences.SetString(VersionMgr.SD_RESVERSION, stored);
        w.Version.LoadPublishInSD();
        Assert.Equal(expected, w.Version.GetResVersion());
        Preferences.DeleteKey(VersionMgr.SD_RESVERSION);
    }

    [Fact]
    public void TheRecordDatabaseKeepsDigitOnlyMd5AsTextAndBindsHostileNames()
    {
        using var w = new DownloadWorld();
        w.Version.CreateAndOpenDatabase();
        // The name holds a quote and a whole SQL statement. It can be read back, with the table
        // still there, only if it is bound as a parameter and not pasted into the statement.
        w.Version.UpdateFileRecordData("a'); DROP TABLE FileRecord; --", "0123456789");
        // As a number, "00e1" would collapse to 0 and "0123456789" would lose its leading zero.
        // Equal text on reading shows that no conversion takes place.
        w.Version.UpdateFileRecordData("b.bundle", "00e1");
        Assert.Equal("0123456789", w.Version.ReadFileRecordData("a'); DROP TABLE FileRecord; --"));
        Assert.Equal("00e1", w.Version.ReadFileRecordData("b.bundle"));
        // A pending record waits until UpdateFileRecord writes it to the database.
        w.Version.AddPendingRecord("c.bundle", "001");
        w.Version.UpdateFileRecord();
        Assert.Equal("001", w.Version.ReadFileRecordData("c.bundle"));
        w.Version.ForceCloseDatabase();
        Assert.True(File.Exists(Path.Combine(w.Sd, VersionMgr.DATABASE_NAME)));
    }

    [Fact]
    public void TheAfterUpdateListPutsUiThenScenesThenRoles()
    {
        using var w = new DownloadWorld();
        // One unrelated bundle keeps the package record from being empty. With an empty record
        // everything would count as shipped and nothing would be missing.
        w.Package([DownloadWorld.Bundle("x", "x.bundle", 1)]);
        // The names are listed in exactly the reverse of the expected order, so the result cannot
        // come from the order of the manifest.
        string[] names =
        [
            "other.bundle", VersionMgr.MONSTER_BUNDLE_PREFIX + "_m.bundle", VersionMgr.LEVEL_SCENE_BUNDLE_PREFIX + "_l.bundle",
            VersionMgr.UI_BUNDLE_PREFIX + "_u.bundle",
        ];
        w.UseManifest(DownloadWorld.BaseBundles().Concat(names.Select(n => DownloadWorld.Bundle(n, n, 5, FileType.NONE))));
        w.Version.InitCoreUpdateResourceFiles(false);
        // The list may hold further entries, so only the relative order of these four names is
        // compared.
        var order = w.Version.GetAfterUpdateList().Select(e => e.name!).Where(n => names.Contains(n)).ToArray();
        Assert.Equal([names[3], names[2], names[1], names[0]], order);
        Assert.True(w.Version.IsMissingResourceFileByName(names[0]));
        // The base bundles make up the core set. They are counted there and are not reported among
        // the missing resource files.
        Assert.Equal(DownloadWorld.BaseBundles().Count, w.Version.GetCoreABsCount());
        Assert.False(w.Version.IsMissingResourceFileByName(DownloadWorld.BaseBundles()[0].Name));
    }
}
