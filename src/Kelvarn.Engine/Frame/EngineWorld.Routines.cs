/*
 * Runs routines and timed calls on behalf of behaviours, at set points of the frame. StartRoutine
 * steps a routine at once; Step advances its stack of enumerators to the next yield, SetWait
 * records what it waits for, and IsReady decides in a later pass whether it goes on. Stopping or
 * cancelling only marks a handle, and the next ResumeRoutines or RunSchedules pass drops it from
 * its list. Passes walk array copies, because the client code they call may add entries.
 */
using System.Collections;

namespace Kelvarn.Engine;

internal sealed partial class EngineWorld
{
    private readonly List<RoutineHandle> _routines = new();
    private readonly List<ScheduleHandle> _schedules = new();
    private long _nextRoutineOrder;
    private long _nextScheduleOrder;

    /// <summary>
    /// Runs the code up to the first yield before returning, so a routine that never yields has
    /// already ended when the caller gets its handle. A refused start returns a stopped handle, not
    /// null.
    /// </summary>
    public RoutineHandle StartRoutine(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner, routine, _nextRoutineOrder++);
        if (owner.IsDestroyed || owner.Owner is null || !owner.GameObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"A routine cannot start on \"{owner.Name}\": its object is inactive or destroyed.", owner);
            handle.Stop();
            return handle;
        }
        // Listed before the first step, so a StopRoutines call made by the routine itself already
        // finds the handle.
        _routines.Add(handle);
        Step(handle);
        return handle;
    }

    public void StopRoutines(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>Runs the routine until its next yield; nested enumerators run inside the same step.</summary>
    private void Step(RoutineHandle r)
    {
        if (r.InStep)
        {
            return;
        }
        r.InStep = true;
        try
        {
            while (r.IsRunning)
            {
                // An empty stack means the outermost enumerator has finished. The handle is
                // stopped first, so code run by the waiters sees it as ended.
                if (r.Frames.Count == 0)
                {
                    r.Stop();
                    ResumeWaitersOf(r);
                    return;
                }
                var top = r.Frames.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    // A throw in a nested enumerator ends the whole routine; the enumerators below
                    // it on the stack are not resumed.
                    EngineLog.LogException(e, r.Owner);
                    r.Stop();
                    return;
                }
                // MoveNext may have stopped this very routine; its yielded value is then dropped
                // and no wait is set.
                if (!r.IsRunning)
                {
                    return;
                }
                if (!moved)
                {
                    // The parent goes on within the same step, so the end of a nested enumerator
                    // costs no extra frame.
                    r.Frames.Pop();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    r.Frames.Push(nested);
                    continue;
                }
                SetWait(r, yielded);
                return;
            }
        }
        finally
        {
            r.InStep = false;
        }
    }

    /// <summary>Routines waiting for <paramref name="ended"/> go on at once, in start order.</summary>
    private void ResumeWaitersOf(RoutineHandle ended)
    {
        foreach (var w in _routines.ToArray())
        {
            if (w.IsRunning && !w.InStep && ReferenceEquals(w.Waiting, ended))
            {
                Step(w);
            }
        }
    }

    private void SetWait(RoutineHandle r, object? yielded)
    {
        r.Waiting = yielded;
        r.YieldFrame = Clock.FrameCount;
        r.WaitedWasDone = false;
        switch (yielded)
        {
            // Not a number waits like zero (one frame) rather than for ever, as for timed calls and delayed destroys.
            case WaitSeconds w:
                // A yield at frame time 2.0 with 0.5 seconds gives 2.5. A negative wait gives a
                // past time, yet IsReady still holds it until a later frame.
                r.ResumeAt = Clock.FrameTime + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
                break;
            case WaitRealSeconds w:
                r.ResumeAt = ReadRealtime() + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
                break;
            case AsyncOperation op:
                r.WaitedWasDone = op.IsDone;
                break;
            case RoutineHandle other:
                r.WaitedWasDone = !other.IsRunning;
                break;
        }
    }

    /// <summary>
    /// An operation or routine already finished when yielded in frame 10 resumes its waiter from
    /// frame 11; one that finishes after the yield may do so still in frame 10. Timed and
    /// conditional waits need a later frame in any case.
    /// </summary>
    private bool IsReady(RoutineHandle r)
    {
        var later = Clock.FrameCount > r.YieldFrame;
        switch (r.Waiting)
        {
            case WaitEndOfFrame:
                return false;
            case WaitSeconds:
                return later && Clock.FrameTime + EngineClock.Epsilon >= r.ResumeAt;
            case WaitRealSeconds:
                return later && ReadRealtime() + EngineClock.Epsilon >= r.ResumeAt;
            case WaitUntil w:
                if (!later)
                {
                    return false;
                }
                try
                {
                    return w.Condition();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, r.Owner);
                    r.Stop();
                    return false;
                }
            case AsyncOperation op:
                return op.IsDone && (later || !r.WaitedWasDone);
            case RoutineHandle other:
                return !other.IsRunning && (later || !r.WaitedWasDone);
            default:
                return later;
        }
    }

    /// <summary>Step 6c: waiting routines whose condition holds resume in start order.</summary>
    private void ResumeRoutines()
    {
        CompactRoutines();
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || r.Waiting is WaitEndOfFrame)
            {
                continue;
            }
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            // The condition tested by IsReady is client code and may stop the routine, so
            // IsRunning is read again.
            if (IsReady(r) && r.IsRunning)
            {
                Step(r);
            }
        }
    }

    /// <summary>Step 10: routines that yielded end-of-frame before this step resume in start order.</summary>
    private void ResumeEndOfFrameRoutines()
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.IsRunning && r.Waiting is WaitEndOfFrame)
            {
                if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
                {
                    r.Stop();
                    continue;
                }
                Step(r);
            }
        }
    }

    private void CompactRoutines() => _routines.RemoveAll(static r => !r.IsRunning);

    /// <summary>
    /// A negative period makes a one-shot call; zero or more repeats. A destroyed owner gets a
    /// cancelled handle that is not listed, while an inactive one is accepted.
    /// </summary>
    public ScheduleHandle AddSchedule(Behaviour owner, Action action, float delay, float period)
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

    public void CancelSchedules(Behaviour owner, Action? action)
    {
        foreach (var s in _schedules)
        {
            // Delegates compare by target and method, so a newly made delegate for the same method
            // matches. A null action cancels all calls of the owner.
            if (ReferenceEquals(s.Owner, owner) && (action is null || s.Action.Equals(action)))
            {
                s.Cancel();
            }
        }
    }

    public bool HasSchedules(Behaviour owner)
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
    private void RunSchedules()
    {
        _schedules.RemoveAll(static s => !s.IsActive);
        foreach (var s in _schedules.ToArray())
        {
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
                // Cancelled before the call, so HasSchedules no longer counts it while its own
                // action runs.
                s.Cancel();
            }
            else
            {
                // Counted from the due time, not from now: with due 1.0 and period 0.1, a frame at
                // 1.35 runs the call once and sets 1.1, so later frames catch up one call each.
                s.Due += s.Period;
            }
            Guard(s.Action, s.Owner);
        }
    }
}
