using System.Globalization;

namespace Kelvarn;

/// <summary>
/// A state of a machine with its outgoing transitions. Its transitions are evaluated only on an update
/// after it was flagged (new, <see cref="DirtyState"/>, or a parameter set while it is current).
/// </summary>
public abstract class BaseState
{
    protected readonly List<Transition> transitions = new();
    protected bool needUpdate = true;
    protected int name;
    protected bool isInited;

    // The pipelines of the transitions in the order they are tried, with their conditions in one array: an
    // examination reads these two arrays instead of walking every transition's and pipeline's lists, as a graph
    // examines its current state every frame. Built again after any graph edit.
    private StateRow[] mRows = Array.Empty<StateRow>();
    private Condition[] mRowConditions = Array.Empty<Condition>();
    private bool mRowsValid;
    // Per row, the change count at which only values failed it on this machine: it fails again while it stands.
    private int[] mFailedAt = Array.Empty<int>();
    private StateMachine? mFailedOn;

    private struct StateRow
    {
        public int Start;
        public int Count;
        public int Target;
        public int Transition;
        public Transition Owner;
        public Pipeline Pipeline;
        public int Index;
    }

    protected BaseState(int name)
    {
        this.name = name;
    }

    public IReadOnlyList<Transition> Transitions => transitions;

    public int Name => name;

    public bool IsInited => isInited;

    public bool NeedUpdate => needUpdate;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "state name : {0}", name);

    /// <summary>Runs on the state's first update, not on entering it.</summary>
    protected virtual void Init(StateMachine fsm)
    {
    }

    public abstract void EnterState(StateMachine fsm);

    public abstract void LeaveState(StateMachine fsm);

    public abstract void Excute(StateMachine fsm);

    public void AddTransition(Transition? transition)
    {
        if (transition != null && !transitions.Contains(transition))
        {
            transitions.Add(transition);
            transition.Held(this);
            mRowsValid = false;
        }
    }

    public void RemoveTransition(Transition? transition)
    {
        if (transition != null && transitions.Remove(transition))
        {
            transition.Released(this);
            mRowsValid = false;
        }
    }

    /// <summary>A new list of the transitions with exactly this source and target, in order.</summary>
    public List<Transition> GetTransition(int src, int target)
    {
        var result = new List<Transition>();
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].SrcStateName == src && transitions[i].TargetStateName == target)
            {
                result.Add(transitions[i]);
            }
        }
        return result;
    }

    public void DirtyState() => needUpdate = true;

    public void Update(StateMachine fsm)
    {
        if (!isInited)
        {
            isInited = true;
            Init(fsm);
        }
        if (!needUpdate)
        {
            return;
        }
        needUpdate = false;
        if (!mRowsValid)
        {
            Flatten();
        }
        if (!ReferenceEquals(mFailedOn, fsm))
        {
            mFailedOn = fsm;
            Array.Fill(mFailedAt, -1);
        }
        var rows = mRows;
        var all = mRowConditions;
        var failedAt = mFailedAt;
        for (int r = 0; r < rows.Length; r++)
        {
            ref readonly var row = ref rows[r];
            var version = fsm.ValueVersion;
            if (failedAt[r] == version && version != -1)
            {
                continue;
            }
            var pure = true;
            var passed = true;
            for (int c = 0; c < row.Count; c++)
            {
                var holds = all[row.Start + c].Check(fsm, out var valuesOnly);
                if (!valuesOnly && !mRowsValid)
                {
                    // A function edited a graph meanwhile: the rest goes by the lists as they now stand.
                    ContinueLive(fsm, row, c, holds);
                    return;
                }
                if (!holds)
                {
                    if (pure && valuesOnly)
                    {
                        failedAt[r] = version;
                    }
                    passed = false;
                    break;
                }
                pure &= valuesOnly;
            }
            if (passed)
            {
                fsm.SetCurState(row.Target);
                return;
            }
        }
    }

    /// <summary>An edit of a transition of this state, or of one of its pipelines: the flat copy is made again.</summary>
    internal void ForgetRows() => mRowsValid = false;

    private void Flatten()
    {
        var count = 0;
        var conditions = 0;
        for (int t = 0; t < transitions.Count; t++)
        {
            var pipelines = transitions[t].Pipelines;
            count += pipelines.Count;
            for (int p = 0; p < pipelines.Count; p++)
            {
                conditions += pipelines[p].Conditions.Count;
            }
        }
        var rows = count == mRows.Length ? mRows : new StateRow[count];
        var all = conditions == mRowConditions.Length ? mRowConditions : new Condition[conditions];
        var r = 0;
        var at = 0;
        for (int t = 0; t < transitions.Count; t++)
        {
            var pipelines = transitions[t].Pipelines;
            for (int p = 0; p < pipelines.Count; p++)
            {
                var pipeline = pipelines[p];
                var list = pipeline.Conditions;
                rows[r++] = new StateRow
                {
                    Start = at, Count = list.Count, Target = pipeline.TargetStateName, Transition = t, Owner = transitions[t], Pipeline = pipeline, Index = p,
                };
                for (int c = 0; c < list.Count; c++)
                {
                    all[at++] = list[c];
                }
            }
        }
        mRows = rows;
        mRowConditions = all;
        if (mFailedAt.Length != count)
        {
            mFailedAt = new int[count];
        }
        Array.Fill(mFailedAt, -1);
        mRowsValid = true;
    }

    // The examination as the lists give it, from the condition just checked on: the pipeline and transition
    // being examined go on by their own lists, then the state's list from the next index.
    private void ContinueLive(StateMachine fsm, in StateRow row, int c, bool holds)
    {
        var pipeline = row.Pipeline;
        var conditions = pipeline.Conditions;
        var passed = holds;
        for (int i = c + 1; passed && i < conditions.Count; i++)
        {
            passed = conditions[i].Check(fsm);
        }
        if (passed)
        {
            fsm.SetCurState(pipeline.TargetStateName);
            return;
        }
        var pipelines = row.Owner.Pipelines;
        for (int i = row.Index + 1; i < pipelines.Count; i++)
        {
            if (pipelines[i].Check(fsm))
            {
                fsm.SetCurState(pipelines[i].TargetStateName);
                return;
            }
        }
        for (int i = row.Transition + 1; i < transitions.Count; i++)
        {
            if (transitions[i].Update(fsm))
            {
                return;
            }
        }
    }
}
