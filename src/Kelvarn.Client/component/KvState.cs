/*
 * Wraps one StateMachine: the public members write parameters, blackboard data and the current
 * state straight into it, and Loop lets the machine act on them. Init connects the change handler
 * and, until the graph is built, runs InitState, InitParam and InitTransition, in which a derived
 * class calls AddState, AddParam and TransitionTo. UnInit disconnects the handler, so Init has to
 * run again before state changes are sent as events once more.
 */
namespace Kelvarn.Com;

/// <summary>
/// Gives an entity its state graph: ticks the machine every entity loop unless paused and raises
/// <see cref="ComEvent.STATE_CHANGE_EVENT"/> whenever the current state changes. Graphs derive from it and fill in
/// the three building hooks; the graph is built once and survives Destroy, so a pooled entity reuses it.
/// </summary>
public class KvState : KvComponent, IState
{
    protected readonly StateMachine mFsm = new();
    protected bool isInit;
    protected bool mPause;
    private readonly CurStateChangedEventHandler mOnChanged;

    public KvState() : base(COM_STATE)
    {
        mOnChanged = OnCurStateChanged;
    }

    /// <summary>
    /// Holds back only the Update call in Loop; SetCurState and parameter writes still reach the
    /// machine while paused.
    /// </summary>
    public virtual void Pause(bool pause) => mPause = pause;

    public virtual void SetCurState(int state) => mFsm.SetCurState(state);

    /// <summary>
    /// Gives -1 while the machine has no current state, so a graph must not use -1 as a state id.
    /// </summary>
    public virtual int GetCurState() => mFsm.CurState?.Name ?? -1;

    public virtual void AddData(string name, object value) => mFsm.Blackboard.AddData(name, value);

    public virtual void RemoveData(string name) => mFsm.Blackboard.RemoveData(name);

    public virtual void SetParamValue(int id, FuncParamHandler value) => mFsm.SetParamValue(id, value);
    public virtual void SetParamValue(int id, int value) => mFsm.SetParamValue(id, value);
    public virtual void SetParamValue(int id, long value) => mFsm.SetParamValue(id, value);
    public virtual void SetParamValue(int id, double value) => mFsm.SetParamValue(id, value);
    public virtual void SetParamValue(int id, bool value) => mFsm.SetParamValue(id, value);

    public virtual bool GetBoolValue(int id) => mFsm.GetBoolParamValue(id);

    public virtual int GetIntValue(int id) => mFsm.GetIntParamValue(id);

    public virtual long GetLongValue(int id) => mFsm.GetLongParamValue(id);

    protected virtual void InitState()
    {
    }

    protected virtual void InitParam()
    {
    }

    protected virtual void InitTransition()
    {
    }

    protected void AddState(BaseState state) => mFsm.AddState(state);

    protected void RemoveState(BaseState state) => mFsm.RemoveState(state);

    protected BaseState? GetState(int id) => mFsm.GetState(id);

    protected Param AddParam(int id, ParamType type) => mFsm.AddParam(id, type);

    protected void RemoveParam(Param param) => mFsm.RemoveParam(param);

    protected void TransitionTo(int source, int target, List<Condition> conditions) =>
        SMHelper.TransitionTo(mFsm, source, target, conditions, true);

    public void ClearState() => mFsm.Clear();

    protected override void Init()
    {
        // Connected before the graph is built, so a state change during the hooks already raises
        // the event.
        mFsm.CurStateChangedEvent += mOnChanged;
        if (!isInit)
        {
            InitState();
            InitParam();
            InitTransition();
            // Set last: if a hook throws, the next Init runs all three again.
            isInit = true;
        }
    }

    public override void Loop()
    {
        if (!mPause)
        {
            mFsm.Update();
        }
    }

    protected override void UnInit()
    {
        // Disconnected before Clear, so that a state change made by clearing sends no event.
        mFsm.CurStateChangedEvent -= mOnChanged;
        mFsm.Clear();
    }

    private void OnCurStateChanged(StateMachine fsm) => SendEvent(ComEvent.STATE_CHANGE_EVENT, (long)GetCurState());
}
