/*
 * Checks the tip text a loading window builds from the shared progressInfo, with Probe standing in
 * for a concrete window.
 */
using System.Text;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class ProgressTipsTests
{
    private sealed class Probe : BaseLodingWindow
    {
    }

    [Fact]
    public void ExtraTipsRotateAndErrorsHoldTheIndex()
    {
        using var fx = new AppFixture();
        var info = GlobalContext.progressInfo;
        info.Set("main", 0f, GlobalContext.ProgressType.LoadRes, 1f);
        info.SetExtraTips(["a", "b", "c"]);
        var w = new Probe();
        var b = new StringBuilder();
        var seen = Enumerable.Range(0, 5).Select(_ => w.GetProgressTips(b, true, false, false)).ToArray();
        // Three extra tips are followed by the main tip before the round restarts, and the reused
        // builder carries nothing over between calls.
        Assert.Equal(["a", "b", "c", "main", "a"], seen);
        info.SetError("bad");
        // The fifth call showed a, and with an error set the text stays at a instead of moving on
        // to b.
        Assert.Equal("a\nError: bad", w.GetProgressTips(b, true, false, false));
    }

    [Fact]
    public void DownloadFiguresInMibAndKib()
    {
        using var fx = new AppFixture();
        var info = GlobalContext.progressInfo;
        info.Set("dl", 0f, GlobalContext.ProgressType.DownloadRes, 1f);
        // 30 << 20 bytes are 30 MiB, so the progress is 30 / 60 = 0.5.
        info.SetDownloadedInfo(30L << 20, 60L << 20, 2048);
        Assert.Equal("dl(30.00M/60.00M) 2.00K/s", new Probe().GetProgressTips(new StringBuilder(), false, true, true));
        Assert.Equal(0.5f, info.progress);
        // A total of zero counts as complete: the progress becomes 1 instead of a division by
        // zero.
        info.SetDownloadedInfo(0, 0, 0);
        new Probe().GetProgressTips(new StringBuilder(), false, true, true);
        Assert.Equal(1f, info.progress);
    }
}
