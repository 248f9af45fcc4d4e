using BenchmarkDotNet.Attributes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Bench.Data;

/// <summary>The lists the scripts receive each report: a moved position, a changed state, and four buffs' rows.</summary>
[MemoryDiagnoser]
public class ScriptReportListBench
{
    private const int Buffs = 4;

    private readonly PosData mPos = new();
    private readonly StateData mState = new();
    private readonly KvListValue mBuffList = new();
    private int mRound;

    [GlobalSetup]
    public void Setup()
    {
        GlobalConstant.IS_SHOW_LOG = false;
        mPos.id = 5;
        mState.id = 5;
        PositionReport();
        StateReport();
        BuffReport();
    }

    [Benchmark]
    public int PositionReport()
    {
        var step = ++mRound * 0.5f;
        mPos.SetPos(new Vector3(step, 0f, -step));
        return mPos.GetAysnPosData().Count;
    }

    [Benchmark]
    public int StateReport()
    {
        mState.state = ++mRound & 7;
        return mState.GetAysnData().Count;
    }

    /// <summary>Rebuilt as the buff container rebuilds its report: the count, then id, passed time, duration and layer per buff.</summary>
    [Benchmark]
    public int BuffReport()
    {
        var round = ++mRound;
        mBuffList.SetCount(Buffs, 4);
        for (int i = 0; i < Buffs; i++)
        {
            mBuffList.AddValue(1000 + i);
            mBuffList.AddValue(round * 0.016f);
            mBuffList.AddValue(10f + i);
            mBuffList.AddValue(1 + (i & 1));
        }
        return mBuffList.GetList().Count;
    }
}
