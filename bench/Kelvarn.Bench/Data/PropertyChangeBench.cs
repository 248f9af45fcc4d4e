using BenchmarkDotNet.Attributes;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Bench.Data;

/// <summary>A property change with its notifications on an entity with 40 properties and 10 table listeners.</summary>
[MemoryDiagnoser]
public class PropertyChangeBench
{
    private const int Properties = 40;
    private const int Listeners = 10;

    private FightData mEntity = null!;
    private PropData mTable = null!;
    private string[] mNames = null!;
    private object[] mValues = null!;
    private int mRound;
    private int mHits;

    [GlobalSetup]
    public void Setup()
    {
        GlobalConstant.IS_SHOW_LOG = false;
        var core = new BaseCoreData { etype = EntityType.Monster };
        core.id = 1;
        mEntity = new FightData(core);
        mEntity.Create();
        mTable = mEntity.coreProp;
        mTable.SetNotifyType(PropNotifyType.ALL);
        mNames = Enumerable.Range(0, Properties).Select(i => "prop" + i).ToArray();
        // Boxed once: the caller's boxing is not the table's cost.
        mValues = Enumerable.Range(0, 64).Select(i => (object)(float)i).ToArray();
        foreach (var name in mNames)
        {
            mTable.SetProp(name, 1f);
        }
        // Ten distinct listeners: binding one delegate ten times would bind it once.
        for (int i = 0; i < Listeners; i++)
        {
            mTable.Bind(new Listener(this).Hit);
        }
        // Every property reports once, so the change entries exist.
        ChangeAllAndReport();
        var before = mHits;
        mTable.SetProp(mNames[0], -1f);
        if (mHits - before != Listeners)
        {
            throw new InvalidOperationException("a change reached " + (mHits - before) + " listeners, not " + Listeners);
        }
    }

    private sealed class Listener(PropertyChangeBench owner)
    {
        public void Hit(KvData data) => owner.mHits++;
    }

    /// <summary>One value change per property, each notifying the table's ten listeners at once.</summary>
    [Benchmark(OperationsPerInvoke = Properties)]
    public int ChangeAll()
    {
        var value = mValues[mRound++ & 63];
        for (int i = 0; i < mNames.Length; i++)
        {
            mTable.SetProp(mNames[i], value);
        }
        return mHits;
    }

    /// <summary>As <see cref="ChangeAll"/>, then the change list the scripts receive.</summary>
    [Benchmark(OperationsPerInvoke = Properties)]
    public int ChangeAllAndReport()
    {
        ChangeAll();
        return mTable.GenAysnList().Count;
    }

    /// <summary>A buff's variation on every property.</summary>
    [Benchmark(OperationsPerInvoke = Properties)]
    public float AddVariationToAll()
    {
        float sum = 0;
        var delta = (mRound++ & 1) == 0 ? 3f : -3f;
        for (int i = 0; i < mNames.Length; i++)
        {
            sum += mTable.AddVar(mNames[i], delta);
        }
        return sum;
    }
}
