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
        }
    }

    public void RemoveTransition(Transition? transition)
    {
        if (transition != null)
        {
            transitions.Remove(transition);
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
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].Update(fsm))
            {
                return;
            }
        }
    }
}
