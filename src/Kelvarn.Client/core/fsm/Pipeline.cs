namespace Kelvarn;

/// <summary>A set of conditions that must all hold for its transition to fire; an empty set always holds.</summary>
public class Pipeline
{
    protected int srcStateName;
    protected int targetStateName;
    protected readonly List<Condition> conditions = new();

    // A failure that only values decided (no function called before the failing condition), with the machine and
    // its change count then: the graph examines its current state every frame, mostly to fail the same way.
    private StateMachine? mFailedOn;
    private int mFailedAt;

    // The transitions holding this pipeline pass each edit on to their states.
    private GraphOwners<Transition> mTransitions;
    private static readonly Action<Transition> sEdited = transition => transition.Edited();

    public Pipeline(int src, int target)
    {
        srcStateName = src;
        targetStateName = target;
    }

    public int SrcStateName => srcStateName;

    public int TargetStateName
    {
        get => targetStateName;
        set
        {
            targetStateName = value;
            mTransitions.ForEach(sEdited);
        }
    }

    public IReadOnlyList<Condition> Conditions => conditions;

    /// <summary>Always appends a new condition.</summary>
    public Condition AddCondition(int name, object? args, ConditionType type)
    {
        var condition = new Condition(name, args, type);
        conditions.Add(condition);
        Forget();
        return condition;
    }

    /// <summary>Appends the condition unless this very object is already held.</summary>
    public void AddCondition(Condition? condition)
    {
        if (condition != null && !conditions.Contains(condition))
        {
            conditions.Add(condition);
            Forget();
        }
    }

    public void AddConditions(IEnumerable<Condition>? list)
    {
        if (list is IReadOnlyList<Condition> items)
        {
            // By index: the graphs pass lists, and an enumerator through the interface is one more object each.
            for (int i = 0; i < items.Count; i++)
            {
                AddCondition(items[i]);
            }
            return;
        }
        if (list == null)
        {
            return;
        }
        foreach (var condition in list)
        {
            AddCondition(condition);
        }
    }

    public void RemoveCondition(int index)
    {
        if (index < 0 || index >= conditions.Count)
        {
            LogHelper.Error("Pipeline.RemoveCondition index out of range: " + index);
            return;
        }
        conditions.RemoveAt(index);
        Forget();
    }

    public void RemoveCondition(Condition? condition)
    {
        if (condition != null && conditions.Remove(condition))
        {
            Forget();
        }
    }

    /// <summary>True when every condition holds; stops at the first that fails.</summary>
    public bool Check(StateMachine fsm)
    {
        var version = fsm.ValueVersion;
        if (ReferenceEquals(mFailedOn, fsm) && mFailedAt == version)
        {
            return false;
        }
        var pure = true;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!conditions[i].Check(fsm, out var valuesOnly))
            {
                if (pure && valuesOnly)
                {
                    (mFailedOn, mFailedAt) = (fsm, version);
                }
                return false;
            }
            pure &= valuesOnly;
        }
        return true;
    }

    internal void Held(Transition transition) => mTransitions.Add(transition);

    internal void Released(Transition transition) => mTransitions.Remove(transition);

    private void Forget()
    {
        mFailedOn = null;
        mTransitions.ForEach(sEdited);
    }
}
