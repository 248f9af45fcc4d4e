/*
 * Keeps 100 timers and 100 position tweens alive in the managers and times host steps over them.
 * The host is created before the manager instances are fetched. PooledCallbackRoundTrip adds one
 * callback tween before its step, so its result also contains the cost of the background frame,
 * which the other benchmark shows alone.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Core;

/// <summary>A pooled tween's round trip (create, run, collect) and a frame of running tweens and timers.</summary>
[MemoryDiagnoser]
public class TweenTimerBench
{
    private HeadlessHost? mHost;
    private TweenManager? mTweens;
    private TimerManager? mTimers;
    private readonly EmptyDelegate mCallback = () => { };
    private readonly OneDelegate<Vector3> mOnChange = _ => { };

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mTweens = TweenManager.Instance;
        mTimers = TimerManager.Instance;
        mHost.RunFrames(31);
        for (var i = 0; i < 100; i++)
        {
            mTimers.AddTimer(10, 10, mCallback);
        }
        for (var i = 0; i < 100; i++)
        {
            var tween = (PositionTween)mTweens.CreateTween(TweenType.Position)!;
            // The huge duration keeps these tweens from finishing, so the background load stays
            // the same throughout the measurement.
            tween.SetParam(Vector3.Zero, Vector3.One, 1e9f, EaseType.InOutCubic);
            tween.onChange = mOnChange;
            mTweens.ExecuteTween(tween);
        }
        mHost.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => mHost?.Dispose();

    [Benchmark]
    public void PooledCallbackRoundTrip()
    {
        var tween = (CallbackTween)mTweens!.CreateTween(TweenType.Callback)!;
        tween.SetParam(mCallback);
        mTweens.ExecuteTween(tween);
        // A finished tween is collected on the next step.
        mHost!.Step();
    }

    [Benchmark]
    public void FrameWithHundredTweensAndTimers() => mHost!.Step();
}
