/*
 * Drives one frame of the world through fixed phases, from clock and input to rendering and
 * destruction. RunFrame is the entry point; it sets Phase before each stage and calls the
 * behaviour hooks, timed calls, operations, routines and the render backend in turn. Behaviours
 * must pass StartPass before they get any step, frame or late hook. Operations registered through
 * TrackOperation wait in a locked list until CompleteOperations finishes them in the middle of the
 * frame.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

internal sealed partial class EngineWorld
{
    private readonly List<AsyncOperation> _operations = new();
    /// <summary>
    /// Guards _operations, so that registering can't collide with the pruning and copying in
    /// CompleteOperations.
    /// </summary>
    private readonly object _operationsGate = new();
    private bool _inFrame;

    /// <summary>The phase of the running frame, for diagnostics.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Step 3, after the clocks advanced: hosts latch input and screen state here.</summary>
    public event Action? FrameStarted;

    /// <summary>Step 7, between the continuations and the late hooks: engine simulation (navigation, animation).</summary>
    public event Action? Simulating;

    private static void RaiseEngineEvent(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        // Split up so that each handler has its own guard and a failing one doesn't stop the rest.
        foreach (var d in handlers.GetInvocationList())
        {
            Guard((Action)d, null);
        }
    }

    public void TrackOperation(AsyncOperation op)
    {
        lock (_operationsGate)
        {
            _operations.Add(op);
        }
    }

    /// <summary>Runs one frame in the fixed order of the lifecycle contract.</summary>
    public void RunFrame(double realDelta, IRenderBackend backend)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }
        _inFrame = true;
        try
        {
            Phase = FramePhase.FrameStart;
            Clock.BeginFrame(realDelta);
            RaiseEngineEvent(FrameStarted);
            LatchDevices();

            Phase = FramePhase.FixedStep;
            // Runs before the fixed steps and again before the frame hooks, so a behaviour created
            // during a fixed step is started in time for its first frame hook.
            StartPass();
            var steps = Clock.TakeFixedSteps();
            for (var i = 0; i < steps; i++)
            {
                // Time moves before the hooks run, so they see the end of their step: from 1.00
                // with a delta of 0.02, the first step reads 1.02.
                Clock.FixedTime += Clock.FixedDeltaTime;
                Clock.InFixedStep = true;
                try
                {
                    foreach (var b in TakeSnapshot())
                    {
                        // Checked at the moment of the call, since an earlier hook in this pass
                        // may have disabled or destroyed the behaviour.
                        if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
                        {
                            b.InvokeFixedStep();
                        }
                    }
                }
                finally
                {
                    Clock.InFixedStep = false;
                }
            }

            Phase = FramePhase.Frame;
            StartPass();
            foreach (var b in TakeSnapshot())
            {
                if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
                {
                    b.InvokeFrame();
                }
            }

            Phase = FramePhase.TimedCalls;
            RunSchedules();
            Phase = FramePhase.Completions;
            CompleteOperations();
            Phase = FramePhase.Routines;
            ResumeRoutines();
            Phase = FramePhase.Continuations;
            DeliverQueuedLogs();
            Context.Drain();

            Phase = FramePhase.Simulation;
            RaiseEngineEvent(Simulating);

            Phase = FramePhase.LateFrame;
            // No StartPass precedes this, so a behaviour created during the frame hooks is still
            // unstarted and is skipped until the next frame.
            foreach (var b in TakeSnapshot())
            {
                if (b.Started && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
                {
                    b.InvokeLateFrame();
                }
            }

            Phase = FramePhase.Render;
            // Guarded one by one, so EndFrame is still called after a failure in BeginFrame or
            // Render.
            Guard(backend.BeginFrame, null);
            Guard(backend.Render, null);
            Guard(backend.EndFrame, null);

            Phase = FramePhase.EndOfFrame;
            ResumeEndOfFrameRoutines();

            Phase = FramePhase.Destroys;
            ProcessDestroys();
            ApplyPendingLoads();
            // Repeated for destroys requested while the pending loads were applied.
            ProcessDestroys();
        }
        finally
        {
            // Reset even when a phase throws; otherwise every later frame would be refused as
            // nested.
            Phase = FramePhase.Idle;
            _inFrame = false;
        }
    }

    /// <summary>Starts every enabled, active, created, unstarted behaviour in creation order.</summary>
    private void StartPass()
    {
        foreach (var b in TakeSnapshot())
        {
            if (!b.Started && b.Created && b.IsActiveAndEnabled && !b.IsBeingDestroyed)
            {
                // Marked before the hook runs, so a hook that throws isn't run again on the next
                // pass.
                b.Started = true;
                b.InvokeStarted();
            }
        }
    }

    /// <summary>Step 6b: finished operations complete in start order (done flag, completed event, scene notification).</summary>
    private void CompleteOperations()
    {
        AsyncOperation[] ops;
        lock (_operationsGate)
        {
            _operations.RemoveAll(static op => op.IsDone);
            // The loop works on a copy outside the lock, so callbacks may register new operations;
            // those are first looked at in the next frame.
            ops = _operations.ToArray();
        }
        foreach (var op in ops)
        {
            // A callback of an operation earlier in this loop may have completed this one already.
            if (op.IsDone)
            {
                continue;
            }
            if (_pendingSceneOps.ContainsKey(op))
            {
                if (TryApplySceneOperation(op, out var notify))
                {
                    op.CompleteNow();
                    notify?.Invoke();
                }
                // A scene operation that couldn't be applied yet stays in the list and is tried
                // again next frame.
                continue;
            }
            Guard(op.PollOnMainThread, null);
            if (op.FinishRequested)
            {
                op.CompleteNow();
            }
        }
    }

    public void DeliverQueuedLogs()
    {
        // The count is taken once, so messages queued during delivery wait for the next call
        // instead of prolonging this loop.
        var count = LogQueue.Count;
        for (var i = 0; i < count && LogQueue.TryDequeue(out var m); i++)
        {
            EngineLog.DeliverNow(m.Text, m.Stack, m.Type);
        }
    }
}
