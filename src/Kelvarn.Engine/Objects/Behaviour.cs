using System.Collections;

namespace Kelvarn.Engine;

/// <summary>
/// A component with lifecycle hooks, routines and timed calls.
/// Order within a frame: first-enable, fixed steps, per-frame, timed calls and routines, late, render, end-of-frame, destroys.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Creation order across the world; per-frame hooks run in this order.</summary>
    internal long CreationOrder { get; set; }

    /// <summary>The creation hook has run.</summary>
    internal bool Created { get; set; }

    /// <summary>The first-enable hook has run.</summary>
    internal bool Started { get; set; }

    /// <summary>The enable hook ran and no disable hook since.</summary>
    internal bool EnabledNotified { get; set; }

    /// <summary>Whether the behaviour gets its hooks. Changes fire the enable and disable hooks while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsDestroyed || IsBeingDestroyed || Owner is null || !Created || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                World.Behaviours.NotifyEnabled(this);
            }
            else
            {
                World.Behaviours.NotifyDisabled(this);
            }
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner is not null && GameObject.ActiveInHierarchy;

    /// <summary>Runs inside the add call when the object is active, else when it first becomes active.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs once, before the first fixed-step or per-frame call.</summary>
    protected virtual void OnStarted()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Runs when the behaviour or its object is destroyed, after the disable hook.</summary>
    protected virtual void OnDestroying()
    {
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Owner, this))
        {
            handle.Stop();
        }
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once, at the first frame at least <paramref name="delay"/> seconds of scaled time later.</summary>
    public ScheduleHandle Schedule(Action action, float delay) => World.TimedCalls.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="period"/>; at most once per frame.</summary>
    public ScheduleHandle ScheduleRepeating(Action action, float firstDelay, float period) => World.TimedCalls.Add(this, action, firstDelay, period);

    public void CancelSchedule(ScheduleHandle? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Owner, this))
        {
            handle.Cancel();
        }
    }

    /// <summary>Cancels every timed call of this behaviour made with an equal delegate (same method, same target).</summary>
    public void CancelSchedule(Action action) => World.TimedCalls.Cancel(this, action);

    public void CancelAllSchedules() => World.TimedCalls.Cancel(this, null);

    /// <summary>True while a timed call of this behaviour is pending.</summary>
    public bool IsScheduled() => World.TimedCalls.HasPending(this);

    internal void InvokeCreated() => Invoke(Hook.Created);

    internal void InvokeStarted() => Invoke(Hook.Started);

    internal void InvokeEnabled() => Invoke(Hook.Enabled);

    internal void InvokeDisabled() => Invoke(Hook.Disabled);

    internal void InvokeFixedStep() => Invoke(Hook.FixedStep);

    internal void InvokeFrame() => Invoke(Hook.Frame);

    internal void InvokeLateFrame() => Invoke(Hook.LateFrame);

    internal void InvokeDestroying() => Invoke(Hook.Destroying);

    private enum Hook
    {
        Created, Started, Enabled, Disabled, FixedStep, Frame, LateFrame, Destroying,
    }

    /// <summary>One guarded call for every hook, without a delegate: these run for every behaviour every frame.</summary>
    private void Invoke(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    OnCreated();
                    break;
                case Hook.Started:
                    OnStarted();
                    break;
                case Hook.Enabled:
                    OnEnabled();
                    break;
                case Hook.Disabled:
                    OnDisabled();
                    break;
                case Hook.FixedStep:
                    OnFixedStep();
                    break;
                case Hook.Frame:
                    OnFrame();
                    break;
                case Hook.LateFrame:
                    OnLateFrame();
                    break;
                case Hook.Destroying:
                    OnDestroying();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }

    internal override void RunDestroy()
    {
        if (EnabledNotified)
        {
            EnabledNotified = false;
            InvokeDisabled();
        }
        if (Created)
        {
            InvokeDestroying();
        }
    }
}
