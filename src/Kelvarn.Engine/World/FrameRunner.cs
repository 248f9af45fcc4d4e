/*
 * Drives a whole frame from one call to Run, with the world as the state its steps share. Clock
 * and input come first, so the hooks, timed calls, completions and routines after them work on
 * this frame's values; drawing follows the late hooks, and destroys close the frame. An exception
 * that escapes an unguarded step skips the rest of the frame, but the in-frame flag is still
 * cleared, so the next call can run.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine;

/// <summary>Runs one frame of a world: the steps of the lifecycle in their fixed order, each on its module.</summary>
internal sealed class FrameRunner
{
    private readonly EngineWorld _world;
    private readonly RenderFrame _render = new();
    private bool _inFrame;

    public FrameRunner(EngineWorld world) => _world = world;

    /// <summary>Step 3, after the clocks advanced: hosts latch window state here.</summary>
    public Action? FrameStarted { get; set; }

    public void Run(double realDelta, IRenderBackend backend)
    {
        // Thrown before the try, so a nested call leaves the outer frame's flag set.
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }
        _inFrame = true;
        var world = _world;
        var clock = world.Clock;
        try
        {
            clock.BeginFrame(realDelta);
            if (FrameStarted is { } started)
            {
                GuardedCall.Run(started, null);
            }
            world.Input.Latch(world);

            world.Behaviours.StartPass();
            var steps = clock.TakeFixedSteps();
            for (var i = 0; i < steps; i++)
            {
                // Time moves before the hooks run: from 1.00 with a delta of 0.02, two steps show
                // them 1.02 and then 1.04.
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

            world.Behaviours.StartPass();
            world.Behaviours.RunFrames();

            world.TimedCalls.RunDue();
            world.Operations.CompleteFinished();
            world.Routines.ResumeWaiting();
            world.Log.DeliverQueued();
            world.Context.Drain();

            world.SimulateModules();

            world.Behaviours.RunLateFrames();

            _render.Fill(world);
            // Each guarded alone: a failed draw must still end the frame on the device.
            try
            {
                backend.BeginFrame();
                if (backend is IGraphicsDevice device)
                {
                    // Made on the first frame with a graphics device, after that frame's
                    // simulation step, so its Simulate is first called a frame later.
                    var rendering = world.Module<RenderModule>();
                    rendering.Device = device;
                    rendering.Pipeline.RenderFrame(_render, device, rendering);
                }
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

            world.Routines.ResumeEndOfFrame();

            world.Destroys.ProcessDue();
            world.Scenes.ApplyPendingLoads();
            // Runs again so that whatever the scene loads made due goes in this frame, not the
            // next.
            world.Destroys.ProcessDue();
        }
        finally
        {
            _inFrame = false;
        }
    }
}
