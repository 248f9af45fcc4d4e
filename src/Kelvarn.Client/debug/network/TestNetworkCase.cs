/*
 * Runs the load schemes one after another: Enter hooks the echo handlers, fills the scheme list
 * and starts the first run, and Update then sends requests and starts the next run once the
 * current one has all its echoes. Replies come through the protocol handler, pushes and
 * area-of-interest records through two dispatcher events. All three routes end in the current
 * NetworkCase, which drops echoes that carry another run's GUID.
 */
using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>
/// The network echo benchmark: 24 load schemes, each timed for its replies, pushes and area-of-interest
/// records; ends by itself after the last scheme. Its parameters are ignored.
/// </summary>
public sealed class TestNetworkCase : BaseCase
{
    private static readonly int[] PerDataPacks = [100, 200, 300, 400, 500, 1000];
    private static readonly int[] RunFrameCounts = [1, 2, 5, 10];

    private readonly List<NetworkScheme> mSchemes = new();
    private int mRunCount;
    private bool mComplete;
    private NetworkCase? mCurrNetworkCase;
    /// <summary>
    /// Held in fields so that Exit unregisters the same delegates that Enter registered.
    /// </summary>
    private readonly ParamsDelegate mOnPush;
    private readonly ParamsDelegate mOnAoi;

    public TestNetworkCase()
    {
        mOnPush = OnTestRecvPush;
        mOnAoi = OnTestRecvAoi;
    }

    internal NetworkCase? current => mCurrNetworkCase;

    internal int runCount => mRunCount;

    public override void Enter(string[] param)
    {
        ProtoHelper.RegProto("testReq", OnRecvRespData, null);
        EventDispatcher.Instance.Register(KvEventType.OnTestRecvPush, mOnPush);
        EventDispatcher.Instance.Register(KvEventType.OnTestRecvAoi, mOnAoi);
        foreach (var perDataPack in PerDataPacks)
        {
            foreach (var runFrameCount in RunFrameCounts)
            {
                // Runs go by batch size first: 100 requests a frame for 1, 2, 5 and 10 frames,
                // then 200, so totals range from 100 to 10000 requests.
                mSchemes.Add(new NetworkScheme(runFrameCount, perDataPack));
            }
        }
        CreateNetworkCase();
    }

    public void CreateNetworkCase()
    {
        if (mRunCount < mSchemes.Count)
        {
            var scheme = mSchemes[mRunCount];
            // Raised before the run begins, so the count includes the current run and reaches 24
            // when the last scheme starts.
            mRunCount++;
            mCurrNetworkCase = new NetworkCase(scheme.runFrameCount, scheme.perDataPack);
        }
    }

    public override void Update()
    {
        if (mComplete || mCurrNetworkCase == null)
        {
            return;
        }
        mCurrNetworkCase.Update();
        var done = mCurrNetworkCase.CanQuit();
        if (mRunCount >= mSchemes.Count)
        {
            // The last scheme runs: the case is complete once its echoes are all in.
            mComplete = done;
        }
        else if (done)
        {
            mCurrNetworkCase.Exit();
            CreateNetworkCase();
        }
    }

    public override bool CanQuit() => mComplete;

    public override void Exit()
    {
        EventDispatcher.Instance.UnRegister(KvEventType.OnTestRecvPush, mOnPush);
        EventDispatcher.Instance.UnRegister(KvEventType.OnTestRecvAoi, mOnAoi);
        mSchemes.Clear();
        mComplete = false;
        mCurrNetworkCase?.Exit();
        // With no current run, the null-conditional calls in the handlers drop echoes that arrive
        // after this.
        mCurrNetworkCase = null;
    }

    public void OnRecvRespData(KvProto reply)
    {
        var obj = reply.originObj;
        if (!reply.IsSuccess() || obj == null)
        {
            return;
        }
        // A reply without a GUID passes null, which matches no run, so it is not counted.
        mCurrNetworkCase?.RecvRespData(obj["index"]?.AsInt() ?? 0, obj["timestamp"]?.AsLong() ?? 0L, obj["guid"]?.AsString());
    }

    public void OnTestRecvPush(object[] args)
    {
        if (Unpack(args, out var index, out var timestamp, out var guid))
        {
            OnRecvPushData(index, timestamp, guid);
        }
    }

    public void OnTestRecvAoi(object[] args)
    {
        if (Unpack(args, out var index, out var timestamp, out var guid))
        {
            OnRecvAoiData(index, timestamp, guid);
        }
    }

    public void OnRecvPushData(int index, long timestamp, string guid) => mCurrNetworkCase?.RecvPushData(index, timestamp, guid);

    public void OnRecvAoiData(int index, long timestamp, string guid) => mCurrNetworkCase?.RecvAoiData(index, timestamp, guid);

    private static bool Unpack(object[]? args, out int index, out long timestamp, out string guid)
    {
        index = 0;
        timestamp = 0;
        guid = string.Empty;
        // The type tests need the exact boxed types: a time stamp boxed as int fails the long
        // test, and the caller then ignores the whole event.
        if (args == null || args.Length < 3 || args[0] is not int i || args[1] is not long t || args[2] is not string g)
        {
            return false;
        }
        index = i;
        timestamp = t;
        guid = g;
        return true;
    }
}
