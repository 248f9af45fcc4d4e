namespace Kelvarn.Engine;

/// <summary>A pending timed call of a behaviour.</summary>
public sealed class ScheduleHandle
{
    internal ScheduleHandle(Behaviour owner, Action action, double due, float period, long order)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Period = period;
        Order = order;
    }

    public Behaviour Owner { get; }

    /// <summary>True until cancelled, run (one-shot) or its behaviour destroyed.</summary>
    public bool IsActive { get; private set; } = true;

    internal Action Action { get; }

    internal double Due { get; set; }

    /// <summary>Negative for a one-shot call.</summary>
    internal float Period { get; }

    internal long Order { get; }

    internal int LastRunFrame { get; set; } = -1;

    public void Cancel() => IsActive = false;
}
