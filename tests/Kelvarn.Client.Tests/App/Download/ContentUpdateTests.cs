/*
 * Builds a version 2 of the test content with the content tool and then updates a version 1 client
 * to it. The build runs once, on first use, and both tests read its output. The first checks which
 * files land on the content server and which stay out of the package; the second points a
 * DownloadWorld at that output, cuts the patch download short once and follows the update until
 * the changed bundles load from the download folder.
 */
using Kelvarn.ContentTool;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>The content tool's version 1 package and version 2 content server, updated through the local content server.</summary>
[Collection("Engine")]
public sealed class ContentUpdateTests
{
    /// <summary>
    /// Lazy keeps one build for both tests, so they must only read from it. The Guid gives each
    /// test run a folder of its own.
    /// </summary>
    private static readonly Lazy<(string Root, NextVersionBuilder.Result Result)> sBuilt = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-update-" + Guid.NewGuid().ToString("N"));
        return (root, new NextVersionBuilder(TestContent.Root, TestContent.UpdateRoot, root).Build());
    });

    private static string Server => Path.Combine(sBuilt.Value.Root, ContentLayout.ServerOut);

    private static string Platform => CommonHelper.GetPlatformFolderName();

    [Fact]
    public void TheToolBuildsTheNextVersionOnTheContentServerOnlyWithAPatchOfTheChangedBundles()
    {
        var (root, result) = sBuilt.Value;
        Assert.Equal((1, 2), (result.FromVersion, result.ToVersion));
        Assert.NotEmpty(result.Changed);
        Assert.Equal("1_2_patch.7z", result.Patch);
        Assert.True(File.Exists(Path.Combine(Server, "Resources", Platform, "Patch", "1_2_patch.7z")));
        Assert.True(File.Exists(Path.Combine(Server, "Resources", Platform, "Version", "2_res_version.bytes")));
        Assert.True(File.Exists(Path.Combine(Server, "Resources", Platform, "Version", "2_res_version.bytes" + ManifestSignature.SUFFIX)));
        Assert.False(File.Exists(Path.Combine(ContentLayout.PackageBundles(root), "2_res_version.bytes")));
        // Spaces are removed first, so the check does not depend on how the JSON is laid out.
        Assert.Contains("\"resVersion\":1", File.ReadAllText(Path.Combine(ContentLayout.PackageBundles(root), ContentLayout.PublishFile)).Replace(" ", ""));
        Assert.False(Directory.Exists(Path.Combine(root, ".next")));
    }

    [Fact]
    public void AStartUpToldOfVersionTwoFetchesThePatchResumingAfterACutAndLoadsTheChangedBundlesFromTheDownloadFolder()
    {
        var (root, result) = sBuilt.Value;
        using var w = new DownloadWorld();
        using var content = new ContentServer(Server);
        // The DownloadWorld constructor sets these same overrides to its own folders and server,
        // so they have to be replaced after it, and before the package records are read. The
        // download folder stays that of the world.
        BundleFolders.appAbPathOverride = ContentLayout.PackageBundles(root);
        BundleFolders.serverResRootOverride = content.BaseUrl + "Resources/" + Platform + "/Res";
        BundleFolders.serverPatchRootOverride = content.BaseUrl + "Resources/" + Platform + "/Patch";
        var read = false;
        w.Version.WaitInit(() => read = true);
        w.App.RunUntil(() => read, "the package records");
        w.Version.SetServerVersion(1, 2);
        var manifest = File.ReadAllBytes(Path.Combine(Server, "Resources", Platform, "Version", "2_res_version.bytes"));
        AssetBundleManager.Instance.InitVersionInfo(false, CommonHelper.DecompressBytes(manifest, AssetBundleManager.MAX_MANIFEST_BYTES));
        var patchPath = "/Resources/" + Platform + "/Patch/1_2_patch.7z";
        var patchSize = new FileInfo(Path.Combine(Server, "Resources", Platform, "Patch", "1_2_patch.7z")).Length;
        var route = content.Route(patchPath);
        // Integer arithmetic: a patch of 1005 bytes is cut after 402, and the second request must
        // then ask for "bytes=402-". Times = 1 lets that request through uncut.
        route.CutAfter = patchSize * 4 / 10;
        route.Times = 1;

        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { NodeDefine.DownloadUpdateFiles });
        w.App.RunUntil(() => ChainNodeManager.Instance.FindNode(NodeDefine.DownloadUpdateFiles)!.isDone, "the update", 3000);

        var tries = content.Requests.Where(r => r.Path == patchPath).ToList();
        Assert.Equal(2, tries.Count);
        Assert.Equal("bytes=" + (patchSize * 4 / 10) + "-", tries[1].Header("Range"));
        Assert.Equal(2, w.Version.currentResVersion);
        foreach (var changed in result.Changed)
        {
            Assert.True(w.Version.IsFileInSd(changed.Name, changed.Md5), changed.Name + " not recorded");
            Assert.Equal(w.Sd + "/" + changed.Name, w.Version.GetBundleFilePath(changed.Key, out var state));
            // State 1 comes with a path in the download folder; a bundle that the update left
            // alone gives state 2 below.
            Assert.Equal(1, state);
            Assert.Equal(changed.Md5, CommonHelper.GetFileMD5(Path.Combine(w.Sd, changed.Name))!, StringComparer.OrdinalIgnoreCase);
        }
        // Holds the keys of the changed bundles; the negated lookup on the next line picks a
        // bundle that is not among them.
        var unchanged = sBuilt.Value.Result.Changed.Select(c => c.Key).ToHashSet();
        var kept = AssetBundleManager.Instance.depInfoReader!.infoMap.Values.First(e => !unchanged.Contains(e.key!));
        w.Version.GetBundleFilePath(kept.key!, out var keptState);
        Assert.Equal(2, keptState);
        // No bundle was fetched singly, so all changes came out of the patch.
        Assert.DoesNotContain(content.Requests, r => r.Path.Contains("/Res/", StringComparison.Ordinal));
    }
}
