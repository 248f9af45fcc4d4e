/*
 * Drives enumerator-based routines on the world's frame clock. Start runs a routine to its first
 * yield at once; Step records through SetWait what it waits for, and ResumeWaiting or
 * ResumeEndOfFrame steps it again once that wait is over. Ending a routine only marks its handle,
 * and the entry stays listed until ResumeWaiting compacts the list, so the loops can go by index
 * while routines start and stop inside them.
 */
using System.Collections;

namespace Kelvarn.Engine;

/// <summary>The world's routines in start order: their steps, waits and the end-of-frame resumes.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineWorld _world;
    private readonly List<RoutineHandle> _routines = new();
    private long _nextRoutineOrder;

    public RoutineScheduler(EngineWorld world) => _world = world;

    private EngineClock Clock => _world.Clock;

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner, routine, _nextRoutineOrder++);
        // The caller still gets a handle, already stopped, so yielding it waits one frame instead
        // of for ever.
        if (owner.IsDestroyed || owner.Owner is null || !owner.GameObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"A routine cannot start on \"{owner.Name}\": its object is inactive or destroyed.", owner);
            handle.Stop();
            return handle;
        }
        // Listed before its first step, so that StopAll called from within that step finds it too.
        _routines.Add(handle);
        Step(handle);
        return handle;
    }

    public void StopAll(Behaviour owner)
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
        // An enumerator must not be moved again while its own MoveNext is still running, so a
        // nested call does nothing.
        if (r.InStep)
        {
            return;
        }
        r.InStep = true;
        try
        {
            while (r.IsRunning)
            {
                // An empty stack means the outermost enumerator has finished. Its waiters go on
                // now; those of a routine that was stopped or threw resume through IsReady in
                // ResumeWaiting instead.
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
                    EngineLog.LogException(e, r.Owner);
                    r.Stop();
                    return;
                }
                // MoveNext may have stopped its own routine, which cleared the frames; no wait may
                // be recorded after that.
                if (!r.IsRunning)
                {
                    return;
                }
                // The enumerator below goes on in the same step, so the end of a nested one costs
                // no frame.
                if (!moved)
                {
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
        // By index over the count at the start: routines started meanwhile wait, and nothing is removed here.
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var w = _routines[i];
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
                // With a frame time of 5.0 and a wait of 0.5 the routine is due at 5.5.
                r.ResumeAt = Clock.FrameTime + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
                break;
            case WaitRealSeconds w:
                r.ResumeAt = _world.ReadRealtime() + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
                break;
            case AsyncOperation op:
                // Remembered because something already done when yielded still costs one frame,
                // while something that finishes later can resume its waiter within the frame of
                // the yield.
                r.WaitedWasDone = op.IsDone;
                break;
            case RoutineHandle other:
                r.WaitedWasDone = !other.IsRunning;
                break;
        }
    }

    private bool IsReady(RoutineHandle r)
    {
        // True from the frame after the yield, so even a zero or negative wait lasts until the
        // next frame.
        var later = Clock.FrameCount > r.YieldFrame;
        switch (r.Waiting)
        {
            case WaitEndOfFrame:
                return false;
            case WaitSeconds:
                // The epsilon keeps a rounding error in the summed time from costing an extra
                // frame.
                return later && Clock.FrameTime + EngineClock.Epsilon >= r.ResumeAt;
            case WaitRealSeconds:
                return later && _world.ReadRealtime() + EngineClock.Epsilon >= r.ResumeAt;
            case WaitUntil w:
                if (!later)
                {
                    return false;
                }
                try
                {
                    // Evaluated once per check, from the frame after the yield; a condition that
                    // throws ends the routine.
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
            // Null and any yielded object without a case above wait for the next frame.
            default:
                return later;
        }
    }

    /// <summary>Step 6c: waiting routines whose condition holds resume in start order.</summary>
    public void ResumeWaiting()
    {
        CompactRoutines();
        // The count is taken after compaction, so routines started during the loop, which have
        // already run their first step, are left for the next call.
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Waiting is WaitEndOfFrame)
            {
                continue;
            }
            // Checked before the wait itself, so a routine ends with its inactive or destroyed
            // owner even if its wait is not over.
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            // IsRunning is read again because a WaitUntil condition runs user code, which may stop
            // the routine or throw.
            if (IsReady(r) && r.IsRunning)
            {
                Step(r);
            }
        }
    }

    /// <summary>Step 10: routines that yielded end-of-frame before this step resume in start order.</summary>
    public void ResumeEndOfFrame()
    {
        // A routine that yields end-of-frame again in its step is already behind the index, so it
        // resumes once per call.
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            var r = _routines[i];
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
}
