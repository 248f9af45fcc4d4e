/*
 * Checks how the client keeps server time: FetchServerTime sends a request, OnAdjustClock takes
 * the reply, and the time, delay, ping and download speed follow from them. Two clocks are moved
 * by hand: mEngineTime measures the round trip, while w.Clock carries the time onward and decides
 * when a request is overdue. The constructor connects and sets a subid, because without either no
 * request goes out.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here, as the tests change
/// GlobalConstant.IS_NETWORK and raise events on the shared EventDispatcher.
/// </summary>
[Collection("Net")]
public sealed class ServerClockTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LoopbackPeer mPeer = new();
    private float mEngineTime;

    public ServerClockTests()
    {
        w.Proto.EngineTime = () => mEngineTime;
        Assert.True(w.Network.Connect("127.0.0.1", mPeer.Port, _ => { }, false));
        mPeer.Accept();
        w.Login.subid = 1001;
    }

    public void Dispose()
    {
        w.Dispose();
        mPeer.Dispose();
    }

    private static KvProto Reply(long? timestamp)
    {
        var message = SpCache.Instance().GetCacheSpObj(2);
        if (timestamp != null)
        {
            message.Insert("timestamp", timestamp.Value);
        }
        return new KvProto { originObj = message };
    }

    // One request and its reply after the given round trip (engine seconds), the manual clock moving by it too.
    private void RoundTrip(float seconds, long timestamp = 1_000_000)
    {
        // The request must go out before the clocks move, since the time from here to the reply is
        // the round trip. Half of it counts as delay: 0.04 s gives 20 ms.
        w.Proto.FetchServerTime();
        Assert.True(w.Proto.isFetching);
        mEngineTime += seconds;
        w.Clock.Advance(seconds);
        w.Proto.OnAdjustClock(Reply(timestamp));
        Assert.False(w.Proto.isFetching);
    }

    [Fact]
    public void TheServerTimeMovesOnWithTheLocalClockEachPartTruncatedOnItsOwn()
    {
        RoundTrip(0.04f);
        Assert.Equal(20, w.Proto.delay);
        w.Clock.Advance(2.5);
        Assert.Equal(1002, w.Proto.serverTimeSeconds);
        Assert.Equal(1_000_000 + 20 + 2500, w.Proto.serverTimeMilliSeconds);

        // Setting the time restarts the local count. The seconds are 5000 from 5,000,999 ms plus 0
        // from 0.998 s, while the summed milliseconds, 5,001,997, would give 5001.
        w.Proto.serverTime = 5_000_999;
        w.Clock.Advance(0.998);
        Assert.Equal(5000, w.Proto.serverTimeSeconds);
        Assert.Equal(5_001_997, w.Proto.serverTimeMilliSeconds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAnAnswerTheTimeIsTheUnixTimeOfTheUtcClock(bool online)
    {
        GlobalConstant.IS_NETWORK = online;
        var unix = w.Clock.Wall.ToUnixTimeSeconds();
        Assert.Equal(unix, w.Proto.serverTimeSeconds);
        Assert.Equal(w.Clock.Wall.ToUnixTimeMilliseconds(), w.Proto.serverTimeMilliSeconds);
        GlobalConstant.IS_NETWORK = true;
        RoundTrip(0.01f);
        w.Proto.DoClean();
        Assert.Equal(unix, w.Proto.serverTimeSeconds);
    }

    /// <summary>
    /// Ping comes out as 5000 times the mean round trip in seconds: 0.04 gives 200. Were the
    /// twelfth sample averaged with the eleven before it, the mean would be about 199.9 and not
    /// 199. The thirteenth makes it (0.0398 + 0.2) / 2 = 0.1199, reported as 600.
    /// </summary>
    [Fact]
    public void RoundTripsAverageInWindowsOfElevenAndChooseTheDownloadSpeed()
    {
        for (var i = 0; i < 11; i++)
        {
            RoundTrip(0.04f);
        }
        Assert.Equal(200, w.Proto.ping);
        Assert.Equal(512000, w.Proto.downSpeed);
        // The twelfth starts a new window: its sample alone is the mean.
        RoundTrip(0.0398f);
        Assert.Equal(199, w.Proto.ping);
        Assert.Equal(0, w.Proto.GetDownSpeed());
        RoundTrip(0.2f);
        Assert.Equal(600, w.Proto.ping);
        Assert.Equal(307200, w.Proto.downSpeed);
    }

    [Fact]
    public void AnOutstandingRequestIsOverdueAfterThreeSecondsOfTheMonotonicClock()
    {
        w.Proto.FetchServerTime();
        w.Clock.Advance(3);
        // The wall clock jumping does not count.
        w.Clock.Wall = w.Clock.Wall.AddHours(-5);
        Assert.False(w.Proto.IsDisConnected());
        // Three seconds exactly are still in time; one millisecond more is overdue.
        w.Clock.Advance(0.001);
        Assert.True(w.Proto.IsDisConnected());
        // While one is outstanding no second request goes out.
        var session = w.Proto.SessionId;
        w.Proto.FetchServerTime();
        Assert.Equal(session, w.Proto.SessionId);
    }

    /// <summary>
    /// The pause drops the outstanding request, so the 100 seconds spent in it count against
    /// nothing.
    /// </summary>
    [Fact]
    public void APauseAndResumeDoNotMakeTheRequestOverdue()
    {
        w.Proto.FetchServerTime();
        EventDispatcher.Instance.Execute(KvEventType.OnPause, Array.Empty<object>());
        w.Clock.Advance(100);
        EventDispatcher.Instance.Execute(KvEventType.OnResume, Array.Empty<object>());
        Assert.False(w.Proto.isFetching);
        Assert.False(w.Proto.IsDisConnected());
        Assert.Same(w.Proto, w.Network.clockWatch);
    }

    [Fact]
    public void NoRequestWithoutSubidOrConnection()
    {
        w.Login.subid = 0;
        w.Proto.FetchServerTime();
        Assert.False(w.Proto.isFetching);
        w.Login.subid = 3;
        w.Network.Disconnect();
        w.Proto.FetchServerTime();
        Assert.False(w.Proto.isFetching);
    }
}
