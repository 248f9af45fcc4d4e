namespace Kelvarn.Client.Tests.Core;

/// <summary>A state that writes its hooks into a shared trace.</summary>
internal sealed class TraceState : BaseState
{
    private readonly List<string> mTrace;
    private readonly string mLabel;

    public TraceState(int name, string label, List<string> trace)
        : base(name)
    {
        mLabel = label;
        mTrace = trace;
    }

    public Action<StateMachine>? OnEnter { get; set; }

    public int InitCount { get; private set; }

    protected override void Init(StateMachine fsm) => InitCount++;

    /// <summary>Whether the state was flagged since the last examination; clears the flag as an examination does.</summary>
    public bool TakeFlag()
    {
        var flagged = needUpdate;
        needUpdate = false;
        return flagged;
    }

    public override void EnterState(StateMachine fsm)
    {
        mTrace.Add("enter " + mLabel);
        OnEnter?.Invoke(fsm);
    }

    public override void LeaveState(StateMachine fsm) => mTrace.Add("leave " + mLabel);

    public override void Excute(StateMachine fsm)
    {
    }
}
