/*
 * Tests the sending and counting of NetworkCase, and the series of runs TestNetworkCase makes from
 * it, without a server. The constructor replaces the static hooks send and sendRoom, so messages
 * land in mSent and the room in the queue is whatever mRoom says; Dispose puts the real hooks
 * back. Tests drive the runs by calling Update and hand the echoes in themselves through the Recv
 * methods, then read the counts and the "case: " report from the log.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

// The send hooks are process-wide: these tests share the echo tests' collection so the two never run at once.
[Collection("Net")]
public sealed class NetworkCaseTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly AppLog mInfos = new(LogType.Log);
    private readonly List<(int Index, long Time, string Guid)> mSent = new();
    private readonly Func<int, long, string, int> mRealSend = NetworkCase.send;
    private readonly Func<int> mRealRoom = NetworkCase.sendRoom;
    /// <summary>
    /// Leaves room for a batch of any size, so only a test that lowers it sees a run wait.
    /// </summary>
    private int mRoom = int.MaxValue;

    public NetworkCaseTests()
    {
        NetworkCase.send = (index, time, guid) =>
        {
            mSent.Add((index, time, guid));
            return 1;
        };
        NetworkCase.sendRoom = () => mRoom;
    }

    public void Dispose()
    {
        NetworkCase.send = mRealSend;
        NetworkCase.sendRoom = mRealRoom;
        mInfos.Dispose();
        mHost.Dispose();
    }

    private List<string> Reports => mInfos.Texts.Where(t => t.StartsWith("case: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void ARunSendsItsBatchesFrameByFrameNumberedFromOneAndWaitsForRoomInTheQueue()
    {
        var run = new NetworkCase(2, 100);
        // One place short of a batch of 100: nothing is sent, not even the 99 that would fit, and
        // the batch is kept for a later update.
        mRoom = 99;
        run.Update();
        Assert.Empty(mSent);
        mRoom = 100;
        run.Update();
        Assert.Equal(Enumerable.Range(1, 100), mSent.Select(s => s.Index));
        // The first of these updates sends numbers 101 to 200; the second has no batch left and
        // must add nothing.
        run.Update();
        run.Update();
        Assert.Equal(Enumerable.Range(1, 200), mSent.Select(s => s.Index));
        Assert.All(mSent, s => Assert.Equal(run.guid, s.Guid));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", run.guid);
    }

    [Fact]
    public void DuplicatesAndForeignEchoesAreNotCountedAndTheReportComesOnceInItsOwnOrder()
    {
        var run = new NetworkCase(1, 2);
        run.Update();
        var now = NetworkCase.GetCurTime();
        run.RecvAoiData(1, now, run.guid);
        run.RecvAoiData(1, now - 1000, run.guid);
        run.RecvAoiData(2, now, "someone else");
        // The counts stand in the order resp, push, aoi. Three aoi echoes came in, but the
        // repeated index and the foreign guid are dropped, which leaves 1.
        Assert.Equal((0, 0, 1), run.counts);
        run.RecvAoiData(2, now, run.guid);
        run.RecvPushData(1, now, run.guid);
        run.RecvPushData(2, now, run.guid);
        run.RecvRespData(1, now, run.guid);
        Assert.Empty(Reports);
        Assert.False(run.CanQuit());
        // The last missing echo completes the run: two samples of all three kinds are now in, so
        // the report is written within this call and not on a later update.
        run.RecvRespData(2, now, run.guid);
        Assert.True(run.CanQuit());
        Assert.Matches(@"^case: 1 \* 2 = 2\nresp: \d+\.\d\d\npush: \d+\.\d\d\naoi: \d+\.\d\d$", Assert.Single(Reports));
        // The duplicate with an older stamp would have pulled the average up by 500 ms.
        Assert.InRange(run.statData.aoi, 0f, 100f);
    }

    [Fact]
    public void TheBenchmarkRunsItsSchemesInOrderAndMovesOnWhenARunIsComplete()
    {
        // Driven directly and not through CaseManager, so the test itself must call Enter and
        // Exit.
        var bench = new TestNetworkCase();
        bench.Enter([""]);
        try
        {
            Assert.Equal(100, bench.current!.sampleTotal);
            bench.Update();
            var first = bench.current!;
            foreach (var (index, time, guid) in mSent.ToList())
            {
                bench.OnRecvPushData(index, time, guid);
                bench.OnRecvAoiData(index, time, guid);
                // Push and aoi echoes enter through the benchmark's handlers, while the responses
                // are given to the run itself.
                first.RecvRespData(index, time, guid);
            }
            // The finished run is noticed in Update, which starts the next scheme of 200 samples.
            bench.Update();
            Assert.Equal(2, bench.runCount);
            Assert.NotSame(first, bench.current);
            Assert.Equal(200, bench.current!.sampleTotal);
            Assert.StartsWith("case: 1 * 100 = 100\n", Assert.Single(Reports));
            Assert.False(bench.CanQuit());
        }
        finally
        {
            bench.Exit();
        }
        Assert.Null(bench.current);
    }
}
