using System.Globalization;

namespace Kelvarn;

/// <summary>
/// Finite state machine with integer-named states and typed, integer-named parameters. Setting a parameter flags
/// the current state; the owner's per-loop <see cref="Update"/> then evaluates that state's transitions in order.
/// </summary>
public class StateMachine
{
    protected readonly Dictionary<int, Param> fsmParams = new();

    // The graphs' parameter ids are small: they are found by index on the per-frame path, the rest in the table.
    private const int SLOTS = 1024;
    private Param?[] mSlots = Array.Empty<Param?>();

    // Counts the changes a condition on a value could see (a value written with another value, a parameter added
    // or removed, a clear), so a pipeline may keep its failure while the count stands.
    private int mValueVersion;
    private bool mSharedParams;

    /// <summary>The change count; it moves on every write when a parameter is shared with another machine.</summary>
    internal int ValueVersion => mSharedParams ? ++mValueVersion : mValueVersion;
    protected readonly Blackboard mBlackboad = new();
    protected BaseState? mLastState;
    protected BaseState? mCurState;
    protected readonly Dictionary<int, BaseState> states = new();

    public event CurStateChangedEventHandler? CurStateChangedEvent;

    public Blackboard Blackboard => mBlackboad;

    public BaseState? LastState => mLastState;

    /// <summary>Writing it directly bypasses enter and leave.</summary>
    public BaseState? CurState
    {
        get => mCurState;
        set => mCurState = value;
    }

    public void AddState(BaseState? state)
    {
        if (state != null)
        {
            states.TryAdd(state.Name, state);
        }
    }

    public void RemoveState(BaseState? state)
    {
        if (state != null)
        {
            states.Remove(state.Name);
        }
    }

    public BaseState? GetState(int name) => states.TryGetValue(name, out var state) ? state : null;

    /// <summary>Declares a parameter, or returns the existing one of the same kind; another kind throws.</summary>
    public Param AddParam(int name, ParamType type)
    {
        if (fsmParams.TryGetValue(name, out var existing))
        {
            if (existing.Type == type)
            {
                return existing;
            }
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "StateMachine AddParam name : {0}, is already def, but still add param same name, but type different, src type : {1}, new type : {2}",
                name, existing.Type, type));
        }
        var param = new ParamValue(name, type);
        fsmParams.Add(name, param);
        Hold(param);
        return param;
    }

    public void AddParam(Param? param)
    {
        if (param != null && fsmParams.TryAdd(param.Name, param))
        {
            Hold(param);
        }
    }

    public void RemoveParam(Param? param)
    {
        // By id, as the table removes: another parameter of the same id goes too.
        if (param != null && fsmParams.Remove(param.Name))
        {
            Slot(param.Name, null);
            mValueVersion++;
        }
    }

    private void Hold(Param param)
    {
        if (param.owner is { } other && !ReferenceEquals(other, this))
        {
            other.mSharedParams = true;
            mSharedParams = true;
        }
        param.owner = this;
        Slot(param.Name, param);
        mValueVersion++;
    }

    private void Slot(int name, Param? param)
    {
        if ((uint)name >= SLOTS)
        {
            return;
        }
        if (name >= mSlots.Length)
        {
            if (param == null)
            {
                return;
            }
            // Grown by doubling: the graphs add their parameters in rising id order, one resize each otherwise.
            Array.Resize(ref mSlots, Math.Min(SLOTS, Math.Max(name + 1, mSlots.Length * 2)));
        }
        mSlots[name] = param;
    }

    public Param? GetParam(int name)
    {
        var slots = mSlots;
        if ((uint)name < (uint)slots.Length)
        {
            return slots[name];
        }
        if ((uint)name < SLOTS)
        {
            return null;
        }
        return fsmParams.TryGetValue(name, out var param) ? param : null;
    }

    public int GetIntParamValue(int name) => GetParam(name) is { } param ? param.intValue : -1;

    public long GetLongParamValue(int name) => GetParam(name) is { } param ? param.longValue : -1;

    public bool GetBoolParamValue(int name) => GetParam(name) is { } param && param.boolValue;

    // Each write lands in the slot of the value's type, whatever the parameter's kind, and flags the current state.
    public void SetParamValue(int name, FuncParamHandler? value)
    {
        if (GetParam(name) is { } param)
        {
            if (!ReferenceEquals(param.funcValue, value))
            {
                mValueVersion++;
            }
            param.funcValue = value;
            mCurState?.DirtyState();
        }
    }

    public void SetParamValue(int name, int value)
    {
        if (GetParam(name) is { } param)
        {
            if (param.intValue != value)
            {
                mValueVersion++;
            }
            param.intValue = value;
            mCurState?.DirtyState();
        }
    }

    public void SetParamValue(int name, long value)
    {
        if (GetParam(name) is { } param)
        {
            if (param.longValue != value)
            {
                mValueVersion++;
            }
            param.longValue = value;
            mCurState?.DirtyState();
        }
    }

    public void SetParamValue(int name, double value)
    {
        if (GetParam(name) is { } param)
        {
            if (!param.doubleValue.Equals(value))
            {
                mValueVersion++;
            }
            param.doubleValue = value;
            mCurState?.DirtyState();
        }
    }

    public void SetParamValue(int name, bool value)
    {
        if (GetParam(name) is { } param)
        {
            if (param.boolValue != value)
            {
                mValueVersion++;
            }
            param.boolValue = value;
            mCurState?.DirtyState();
        }
    }

    /// <summary>
    /// Makes the state current at once, then leaves the last state and enters the new one; an unknown id leaves
    /// the machine without a current state.
    /// </summary>
    public void SetCurState(int name)
    {
        mCurState = GetState(name);
        // An unknown id is reported even when there was no state before.
        if (mCurState != null && ReferenceEquals(mCurState, mLastState))
        {
            return;
        }
        mLastState?.LeaveState(this);
        if (mCurState != null)
        {
            mCurState.EnterState(this);
            CurStateChangedEvent?.Invoke(this);
        }
        else
        {
            LogHelper.Error("StateMachine:SetCurState() can't Find State" + name.ToString(CultureInfo.InvariantCulture));
        }
        mLastState = mCurState;
    }

    public void Update()
    {
        if (mCurState == null)
        {
            return;
        }
        mCurState.Excute(this);
        mCurState?.Update(this);
    }

    /// <summary>No current state, empty blackboard, parameter values reset; the graph and listeners stay.</summary>
    public void Clear()
    {
        mBlackboad.Clear();
        mLastState = null;
        mCurState = null;
        foreach (var param in fsmParams.Values)
        {
            param.Clear();
        }
        mValueVersion++;
    }
}
