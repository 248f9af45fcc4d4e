namespace Kelvarn.Engine;

/// <summary>The world's timed calls in request order; due ones run once per frame at most, also while their object is inactive.</summary>
internal sealed class TimedCallScheduler
{
    private readonly EngineWorld _world;
    private readonly List<ScheduleHandle> _schedules = new();
    private long _nextScheduleOrder;

    public TimedCallScheduler(EngineWorld world) => _world = world;

    private EngineClock Clock => _world.Clock;

    public ScheduleHandle Add(Behaviour owner, Action action, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(delay) || delay < 0f)
        {
            delay = 0f;
        }
        var handle = new ScheduleHandle(owner, action, Clock.FrameTime + delay, period, _nextScheduleOrder++);
        if (owner.IsDestroyed)
        {
            handle.Cancel();
            return handle;
        }
        _schedules.Add(handle);
        return handle;
    }

    public void Cancel(Behaviour owner, Action? action)
    {
        foreach (var s in _schedules)
        {
            if (ReferenceEquals(s.Owner, owner) && (action is null || s.Action.Equals(action)))
            {
                s.Cancel();
            }
        }
    }

    public bool HasPending(Behaviour owner)
    {
        foreach (var s in _schedules)
        {
            if (s.IsActive && ReferenceEquals(s.Owner, owner))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Step 6a: due timed calls, each at most once per frame; they run while the object is inactive.</summary>
    public void RunDue()
    {
        _schedules.RemoveAll(static s => !s.IsActive);
        // Calls added meanwhile wait for the next frame; cancelled ones are only marked, so indices hold.
        for (int i = 0, count = _schedules.Count; i < count; i++)
        {
            var s = _schedules[i];
            if (!s.IsActive)
            {
                continue;
            }
            if (s.Owner.IsDestroyed)
            {
                s.Cancel();
                continue;
            }
            if (s.Due > Clock.FrameTime + EngineClock.Epsilon || s.LastRunFrame == Clock.FrameCount)
            {
                continue;
            }
            s.LastRunFrame = Clock.FrameCount;
            if (s.Period < 0f)
            {
                s.Cancel();
            }
            else
            {
                s.Due += s.Period;
            }
            GuardedCall.Run(s.Action, s.Owner);
        }
    }
}
