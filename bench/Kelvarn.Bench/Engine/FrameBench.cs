/*
 * Measures a full engine step over many small behaviours, with an empty canvas and a camera in the
 * world too. Setup builds the world and runs ten frames, so start-up, where each Busy begins its
 * routines and its timer, is over before measuring. From then on every Busy has work in each of
 * its callbacks.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>One steady-state frame of a world of 500 behaviours, each with a routine and a repeating timed call.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Count draws only: the recorder's own text records are not the frame's cost.
        _host.Recorder.RecordDraws = false;
        var root = new GameObject("root");
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject("b" + i);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<Busy>();
        }
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.Step();

    public sealed class Busy : Behaviour
    {
        /// <summary>
        /// Shared by all instances and yielded again and again, so waiting allocates no new object.
        /// </summary>
        private static readonly WaitSeconds s_wait = new(0.05f);
        /// <summary>
        /// Raised by the fixed step, the timer and the routine, so the position set from it keeps
        /// changing.
        /// </summary>
        private int _ticks;

        protected override void OnStarted()
        {
            StartRoutine(Loop());
            StartRoutine(Waiting());
            ScheduleRepeating(Tick, 0f, 0.01f);
        }

        protected override void OnFrame() => Transform.LocalPosition = new Vector3(_ticks, 0f, 0f);

        /// <summary>
        /// Reads the world position after OnFrame has changed the local one, so it has to be worked
        /// out through the parent again.
        /// </summary>
        protected override void OnLateFrame() => _ = Transform.Position;

        protected override void OnFixedStep() => _ticks++;

        private void Tick() => _ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }

        private IEnumerator Waiting()
        {
            while (true)
            {
                yield return s_wait;
            }
        }
    }
}
