using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// One scheme run of the echo benchmark: sends its requests, marked with a GUID of its own, and times the three
/// echoes of each against the time stamp they carry back.
/// </summary>
public sealed class NetworkCase
{
    private readonly string mGuid = Guid.NewGuid().ToString();
    private readonly int mPerDataPack;
    private readonly int mRunFrameCount;
    private readonly int mSampleTotal;
    private int mCurSendCount;
    private int mCurRespTotal;
    private int mCurPushTotal;
    private int mCurAoiTotal;
    private readonly Dictionary<int, int> mReqStats = new();
    private readonly Dictionary<int, int> mPushStats = new();
    private readonly Dictionary<int, int> mAoiStats = new();
    private int mStatCount;
    private StatData mStatData;

    /// <summary>Sends one echo request; the benchmark sends through the protocol helper.</summary>
    internal static Func<int, long, string, int> send = ProtoHelper.SendTestProto;

    /// <summary>Room in the logic link's send queue, in messages.</summary>
    internal static Func<int> sendRoom = () => EngineObject.Alive(NetworkManager.Instance)?.mConnection?.SendQueueRoom ?? int.MaxValue;

    public NetworkCase(int runFrameCount, int perDataPack)
    {
        mRunFrameCount = runFrameCount;
        mPerDataPack = perDataPack;
        mSampleTotal = runFrameCount * perDataPack;
    }

    public string guid => mGuid;

    public int sampleTotal => mSampleTotal;

    public int sendCount => mCurSendCount;

    public StatData statData => mStatData;

    /// <summary>Echoes counted so far: replies, pushes, area-of-interest records.</summary>
    public (int resp, int push, int aoi) counts => (mCurRespTotal, mCurPushTotal, mCurAoiTotal);

    /// <summary>Sends this frame's requests while the run has requests left.</summary>
    public void Update()
    {
        if (mCurSendCount >= mSampleTotal || mPerDataPack < 1)
        {
            return;
        }
        // A full send queue closes the link: a frame's batch waits until the queue takes it whole.
        if (sendRoom() < mPerDataPack)
        {
            return;
        }
        for (var i = 0; i < mPerDataPack; i++)
        {
            mCurSendCount++;
            send(mCurSendCount, GetCurTime(), mGuid);
        }
    }

    public bool CanQuit() => mCurRespTotal == mSampleTotal && mCurPushTotal == mSampleTotal && mCurAoiTotal == mSampleTotal;

    public void RecvRespData(int index, long timestamp, string? guid) => Recv(mReqStats, ref mCurRespTotal, 1, index, timestamp, guid);

    public void RecvPushData(int index, long timestamp, string? guid) => Recv(mPushStats, ref mCurPushTotal, 2, index, timestamp, guid);

    public void RecvAoiData(int index, long timestamp, string? guid) => Recv(mAoiStats, ref mCurAoiTotal, 3, index, timestamp, guid);

    // Only the first arrival of an index counts, so a duplicate from the server never skews the average.
    private void Recv(Dictionary<int, int> stats, ref int total, int sType, int index, long timestamp, string? guid)
    {
        if (guid != mGuid || !stats.TryAdd(index, (int)(GetCurTime() - timestamp)))
        {
            return;
        }
        total++;
        if (total == mSampleTotal)
        {
            StatOutput(sType);
        }
    }

    public void Exit()
    {
        mCurRespTotal = 0;
        mCurPushTotal = 0;
        mCurAoiTotal = 0;
        mStatCount = 0;
    }

    /// <summary>The local wall clock in milliseconds.</summary>
    public static long GetCurTime() => DateTime.Now.Ticks / 10000;

    public void StatOutput(int sType)
    {
        var stats = sType == 1 ? mReqStats : sType == 2 ? mPushStats : mAoiStats;
        var sum = 0;
        foreach (var latency in stats.Values)
        {
            sum += latency;
        }
        var average = (float)(sum / (double)mSampleTotal);
        if (sType == 1)
        {
            mStatData.resp = average;
        }
        else if (sType == 2)
        {
            mStatData.push = average;
        }
        else
        {
            mStatData.aoi = average;
        }
        mStatCount++;
        if (mStatCount == 3)
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "case: {0} * {1} = {2}", mRunFrameCount, mPerDataPack, mSampleTotal)
                + "\n" + string.Format(CultureInfo.InvariantCulture, "resp: {0:f}", mStatData.resp)
                + "\n" + string.Format(CultureInfo.InvariantCulture, "push: {0:f}", mStatData.push)
                + "\n" + string.Format(CultureInfo.InvariantCulture, "aoi: {0:f}", mStatData.aoi));
        }
    }
}
