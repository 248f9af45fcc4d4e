using System.Text;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>Script packages that are only on the content server, fetched by the real downloader.</summary>
[Collection("Engine")]
public sealed class PackageDownloadTests
{
    private static TestBundle Package(string key, string file, string text)
    {
        var gz = CommonHelper.CompressBytes(Encoding.UTF8.GetBytes(file + "," + text.Length + "\n"));
        return new TestBundle(key, key + "_" + gz.Length + ".bytes", [.. gz, .. Encoding.UTF8.GetBytes(text)]);
    }

    /// <summary>
    /// "lua_ingame" only on the content server, answering with <paramref name="status"/> (0: cut short)
    /// <paramref name="faultTimes"/> times (null: always).
    /// </summary>
    internal static TestBundle ServeFailingPackage(DownloadWorld w, int status, int? faultTimes)
    {
        var package = Package("lua_ingame", "fight.lua", "kill");
        var shipped = DownloadWorld.BaseBundles();
        w.Package(shipped);
        w.UseManifest(shipped.Append(package));
        w.Serve([package]);
        var route = w.Server.Route(DownloadWorld.ResPath(package));
        if (status != 0)
        {
            route.Status = status;
        }
        else
        {
            route.CutAfter = 5;
        }
        route.Times = faultTimes;
        return package;
    }

    [Theory]
    // A failure or two is retried after its back-off; every waiter gets the table.
    [InlineData(500, 1, 0, 2, true)]
    [InlineData(0, 2, 0, 3, true)]
    // A lasting failure ends after the tunable's retries, and every waiter hears it.
    [InlineData(500, null, 1, 2, false)]
    [InlineData(0, null, 2, 3, false)]
    public void APackageDownloadRetriesWithBackOffAndEveryWaiterHearsTheEnd(int status, int? faultTimes, int retryTunable, int requests, bool arrives)
    {
        using var w = new DownloadWorld();
        var package = ServeFailingPackage(w, status, faultTimes);
        TestParams.Use(retryTunable > 0 ? "{\"maxRetryDownloadCount\":" + retryTunable + "}" : "{}");
        BundleDownloadTests.UseHint(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, "资源{0}下载失败");
        try
        {
            w.Downloader.InitDownloadParam();
            var answers = new List<string>();
            var mgr = ResLoaderMgr.Instance;
            mgr.LoadLuaPackageAsync("lua_ingame", t => answers.Add(t is null ? "none" : Encoding.UTF8.GetString(t["fight.lua"])));
            mgr.LoadLuaPackageAsync("lua_ingame", t => answers.Add(t is null ? "none" : "second"));

            w.App.RunUntil(() => answers.Count == 2, "both answers", 3000);

            Assert.Equal(arrives ? ["kill", "second"] : ["none", "none"], answers);
            Assert.Equal(requests, w.Hits(DownloadWorld.ResPath(package)));
            Assert.False(w.Downloader.GetFileIsDowning(package.Name));
            Assert.Equal(arrives ? string.Empty : "资源" + package.Name + "下载失败", GlobalContext.progressInfo.error);
        }
        finally
        {
            TestParams.Clear();
        }
    }
}
