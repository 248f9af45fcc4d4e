using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

/// <summary>Runs one frame of a world: the steps of the lifecycle in their fixed order, each on its module.</summary>
internal sealed class FrameRunner
{
    private readonly EngineWorld _world;
    private readonly RenderFrame _render = new();
    private bool _inFrame;

    public FrameRunner(EngineWorld world) => _world = world;

    /// <summary>The phase of the running frame, for diagnostics.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Step 3, after the clocks advanced: hosts latch window state here.</summary>
    public Action? FrameStarted { get; set; }

    public void Run(double realDelta, IRenderBackend backend)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }
        _inFrame = true;
        var world = _world;
        var clock = world.Clock;
        try
        {
            Phase = FramePhase.FrameStart;
            clock.BeginFrame(realDelta);
            if (FrameStarted is { } started)
            {
                GuardedCall.Run(started, null);
            }
            world.Input.Latch(world);

            Phase = FramePhase.FixedStep;
            world.Behaviours.StartPass();
            var steps = clock.TakeFixedSteps();
            for (var i = 0; i < steps; i++)
            {
                clock.FixedTime += clock.FixedDeltaTime;
                clock.InFixedStep = true;
                try
                {
                    world.Behaviours.RunFixedSteps();
                }
                finally
                {
                    clock.InFixedStep = false;
                }
            }

            Phase = FramePhase.Frame;
            world.Behaviours.StartPass();
            world.Behaviours.RunFrames();

            Phase = FramePhase.TimedCalls;
            world.TimedCalls.RunDue();
            Phase = FramePhase.Completions;
            world.Operations.CompleteFinished();
            Phase = FramePhase.Routines;
            world.Routines.ResumeWaiting();
            Phase = FramePhase.Continuations;
            world.Log.DeliverQueued();
            world.Context.Drain();

            Phase = FramePhase.Simulation;
            world.SimulateModules();

            Phase = FramePhase.LateFrame;
            world.Behaviours.RunLateFrames();

            Phase = FramePhase.Render;
            _render.Fill(world);
            // Each guarded alone: a failed draw must still end the frame on the device.
            try
            {
                backend.BeginFrame();
                backend.Render(_render);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            try
            {
                backend.EndFrame();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }

            Phase = FramePhase.EndOfFrame;
            world.Routines.ResumeEndOfFrame();

            Phase = FramePhase.Destroys;
            world.Destroys.ProcessDue();
            world.Scenes.ApplyPendingLoads();
            world.Destroys.ProcessDue();
        }
        finally
        {
            Phase = FramePhase.Idle;
            _inFrame = false;
        }
    }
}
