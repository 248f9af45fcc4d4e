using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The server clock: "adjustClock" every 5 s while logged in, a one-way delay from the round trip, the server
/// time at any moment, a running round-trip mean and the overdue test of the link watch.
/// Elapsed times come from the monotonic clock, so a change of the wall clock moves none of them;
/// the local fallback time is Unix time from UTC.
/// </summary>
public partial class ProtoManager : INetClockWatch
{
    public const int CONNECTE_OVER_SECONDS = 3;

    /// <summary>The Unix epoch in local time.</summary>
    public static readonly DateTime START_TIME = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    private const float CLOCK_FIRST_DELAY = 1f;
    private const float CLOCK_PERIOD = 5f;

    private long mServerTime;
    private long mLastUpdateTime;
    private bool mIsFetching;
    private int mDelay;
    private float mPing;
    private float mDelayTime;
    private float mPingCount;
    private int mAvgCount;
    private double mCountRecSeconds;
    private long mReqDelayTime;

    /// <summary>Monotonic ticks and the UTC wall clock; replaced in tests.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The engine's time since start in seconds; replaced in tests.</summary>
    internal Func<float> EngineTime { get; set; } = () => Time.RealtimeSinceStartup;

    public bool isFetching
    {
        get => mIsFetching;
        set => mIsFetching = value;
    }

    public int delay => mDelay;

    public float ping => mPing;

    /// <summary>Stores a server time in milliseconds given by someone else.</summary>
    public long serverTime
    {
        set
        {
            mServerTime = value;
            mLastUpdateTime = NowTicks();
        }
    }

    public long serverTimeSeconds => CalcServerTime(true);

    public long serverTimeMilliSeconds => CalcServerTime(false);

    /// <summary>The download speed limit in bytes per second chosen by the round-trip mean (0: none).</summary>
    public int downSpeed => GetDownSpeed();

    public int GetDownSpeed()
    {
        if (mPing < 200)
        {
            return 0;
        }
        if (mPing < 500)
        {
            return 512000;
        }
        if (mPing < 700)
        {
            return 307200;
        }
        if (mPing < 1000)
        {
            return 102400;
        }
        return 30720;
    }

    // 100 ns ticks of the monotonic clock.
    private long NowTicks()
    {
        var clock = Clock;
        return (long)((Int128)clock.GetTimestamp() * TimeSpan.TicksPerSecond / clock.TimestampFrequency);
    }

    private double MonotonicSeconds()
    {
        var clock = Clock;
        return (double)clock.GetTimestamp() / clock.TimestampFrequency;
    }

    /// <summary>The repeating clock request.</summary>
    public void FetchServerTime()
    {
        if (!GlobalConstant.IS_NETWORK || mIsFetching)
        {
            return;
        }
        var connection = NetworkManager.Instance.mConnection;
        if (connection == null || !connection.IsConnected() || !LoginManager.Instance.IsLogined())
        {
            return;
        }
        mIsFetching = true;
        mReqDelayTime = NowTicks();
        mCountRecSeconds = MonotonicSeconds();
        mDelayTime = EngineTime();
        if (SendProto(ADJUST_CLOCK, null) <= 0)
        {
            // Nothing went out, so no reply can be overdue.
            mIsFetching = false;
        }
    }

    /// <summary>The reply of "adjustClock": "timestamp" is the server time in milliseconds.</summary>
    public void OnAdjustClock(KvProto proto)
    {
        mIsFetching = false;
        var now = NowTicks();
        if (mReqDelayTime > 0)
        {
            mDelay = (int)((now - mReqDelayTime) * 0.00005);
        }
        mLastUpdateTime = now;
        var stamp = proto.originObj?["timestamp"];
        var timestamp = stamp != null && (stamp.IsInt() || stamp.IsLong()) ? stamp.AsLong() : 0;
        mServerTime = timestamp + mDelay;

        if (mAvgCount > 10)
        {
            mPingCount = 0;
            mAvgCount = 0;
        }
        // Single precision as the engine time is: the round trip in seconds times 5000.
        float roundTrip = EngineTime() - mDelayTime;
        float sample = MathF.Ceiling(roundTrip * 5000f);
        mPingCount += sample;
        mAvgCount++;
        mPing = MathF.Ceiling(mPingCount / mAvgCount);
    }

    /// <summary>The server time in seconds or milliseconds; before any answer, the local Unix time.</summary>
    public long CalcServerTime(bool bSecond)
    {
        if (GlobalConstant.IS_NETWORK && mServerTime != 0)
        {
            var elapsed = mLastUpdateTime == 0 ? 0 : NowTicks() - mLastUpdateTime;
            return bSecond ? mServerTime / 1000 + elapsed / 10000000 : mServerTime + elapsed / 10000;
        }
        var unixMs = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return bSecond ? unixMs / 1000 : unixMs;
    }

    /// <summary>A clock request is outstanding for more than <see cref="CONNECTE_OVER_SECONDS"/> seconds.</summary>
    public bool IsDisConnected() => mIsFetching && MonotonicSeconds() - mCountRecSeconds > CONNECTE_OVER_SECONDS;

    public void OnPause() => mIsFetching = false;

    /// <summary>Restarts the overdue measure, so the time spent paused does not count.</summary>
    public void OnResume() => mCountRecSeconds = MonotonicSeconds();

    private void CleanClock()
    {
        mServerTime = 0;
        mLastUpdateTime = 0;
        mIsFetching = false;
        mPing = 0;
        mDelayTime = 0;
        mPingCount = 0;
        mAvgCount = 0;
    }
}
