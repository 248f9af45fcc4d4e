using BenchmarkDotNet.Attributes;

namespace Kelvarn.Bench.Core;

/// <summary>Per-frame costs of the data tree: an at-once change passing up, a root loop, and a kept key/value list rebuilt in place.</summary>
[MemoryDiagnoser]
public class DataTreeBench
{
    private readonly KvData mRoot = new("root", false, false);
    private readonly KvData mProp = new("prop", true, true);
    private readonly KvData mHp = new("hp", true, true);
    private readonly KvListValue mList = new();
    private int mHits;

    [GlobalSetup]
    public void Setup()
    {
        mRoot.AddData(mProp);
        mProp.AddData(mHp);
        mRoot.Bind(Hit);
        mProp.Bind(Hit);
        mHp.Bind(Hit);
        Rebuild();
    }

    private void Hit(KvData data) => mHits++;

    [Benchmark]
    public int DirtyPassingUp()
    {
        mHp.DirtyData();
        return mHits;
    }

    [Benchmark]
    public int RootLoop()
    {
        mRoot.Loop();
        return mHits;
    }

    [Benchmark]
    public int Rebuild()
    {
        mList.SetCount(2, 3);
        for (int i = 0; i < 6; i++)
        {
            mList.AddValue("v");
        }
        return mList.GetList().Count;
    }
}
