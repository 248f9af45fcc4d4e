using Kelvarn.Com;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>
/// Drives a state graph outside an entity: builds it, feeds parameters, runs its updates and prints the states it
/// passes through and the transitions each state tries, in order, under the names the tables use.
/// </summary>
internal sealed class GraphTrace
{
    private static readonly Dictionary<int, string> sNames = new()
    {
        [State.STAND] = "STAND", [State.RUN] = "RUN", [State.SKILL] = "SKILL", [State.RIGIDITY] = "RIGIDITY",
        [State.RigiditySlight] = "RigiditySlight", [State.FLOAT] = "FLOAT", [State.FLY] = "FLY", [State.FLOORDOWN] = "FLOORDOWN",
        [State.CLIMBUP] = "CLIMBUP", [State.DIE] = "DIE", [State.STUN] = "STUN", [State.FROZEN] = "FROZEN",
        [State.SPRINT] = "SPRINT", [State.APPEAR] = "APPEAR", [State.SHOW] = "SHOW", [State.DISAPPEAR] = "DISAPPEAR",
        [State.COLLECT] = "COLLECT", [State.MEDITATION] = "MEDITATION", [State.EMOJI] = "EMOJI", [State.JUMP] = "JUMP",
        [State.DANCEID] = "DANCEID", [State.THRONE] = "THRONE", [State.IMPRISON] = "IMPRISON", [State.TEMPTATION] = "TEMPTATION",
        [State.PETRIFY] = "PETRIFY",
    };

    private readonly KvState mGraph;
    private readonly StateMachine mFsm;

    public GraphTrace(KvState graph, object? root = null)
    {
        mGraph = graph;
        mGraph.Create();
        mFsm = graph switch
        {
            FightSM fight => fight.machine,
            NpcSM npc => npc.machine,
            _ => throw new ArgumentException("not a graph of the entity kinds", nameof(graph)),
        };
        if (root != null)
        {
            mGraph.AddData(Kelvarn.Data.DataDefine.Root, root);
        }
        Passed = new List<string>();
        mFsm.CurStateChangedEvent += f => Passed.Add(Name(f.CurState!.Name));
    }

    /// <summary>The states entered, by name, in order.</summary>
    public List<string> Passed { get; }

    public StateMachine machine => mFsm;

    public string Current => Name(mGraph.GetCurState());

    public static string Name(int state) => sNames.TryGetValue(state, out var name) ? name : state.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The targets tried from a state, in the order they are tried.</summary>
    public string Tried(int state)
    {
        var from = mFsm.GetState(state);
        return from == null ? "(none)" : string.Join(", ", from.Transitions.Select(t => Name(t.TargetStateName)));
    }

    public GraphTrace Start(int state)
    {
        mGraph.SetCurState(state);
        return this;
    }

    public GraphTrace Set(int param, bool value)
    {
        mGraph.SetParamValue(param, value);
        return this;
    }

    public GraphTrace Hp(double value)
    {
        mGraph.SetParamValue(ParamConst.N_HP, value);
        return this;
    }

    public GraphTrace Check(int param, bool result)
    {
        mGraph.SetParamValue(param, () => result);
        return this;
    }

    /// <summary>Runs the machine's updates, as the entity loop does.</summary>
    public GraphTrace Update(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            mGraph.Loop();
        }
        return this;
    }

    public void Destroy() => mGraph.Destroy();
}
