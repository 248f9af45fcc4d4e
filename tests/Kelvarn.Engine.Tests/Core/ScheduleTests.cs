/*
 * Checks delayed and repeating calls on a component against exact frame numbers, at 0.1 s per
 * frame. Schedule takes a delay, ScheduleRepeating a first delay and a period, and the calls are
 * made while the host runs frames. They can be cancelled by handle or by delegate, and they end
 * with their component.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Core;

public class ScheduleTests
{
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void OneShotAndRepeatingCallsFireWhenDue()
    {
        using var h = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var go = new GameObject("s");
        var b = go.AddComponent<Host>();
        var once = new List<int>();
        var fast = new List<int>();
        var slow = new List<int>();
        // Frame 2 is at 0.2 s, so frame 3 at 0.3 s is the first to reach the delay of 0.25 s.
        b.Schedule(() => once.Add(Time.FrameCount), 0.25f);
        b.ScheduleRepeating(() => fast.Add(Time.FrameCount), 0f, 0.01f);
        // Due at 0.1, 0.3 and 0.5 s, so in frames 1, 3 and 5; without the cancel below it would
        // fire again in frame 7.
        var slowHandle = b.ScheduleRepeating(() => slow.Add(Time.FrameCount), 0.1f, 0.2f);
        h.RunFrames(6);
        Assert.Equal(new[] { 3 }, once);
        // A period under a frame fires once per frame.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, fast);
        Assert.Equal(new[] { 1, 3, 5 }, slow);
        b.CancelSchedule(slowHandle);
        Assert.False(slowHandle.IsActive);
        // Timed calls run while the object is inactive.
        go.SetActive(false);
        h.RunFrames(2);
        Assert.Equal(new[] { 1, 3, 5 }, slow);
        Assert.Equal(8, fast.Count);
        Assert.True(b.IsScheduled());
        // Destruction is deferred, so the repeating call still runs in the next frame and then
        // stops: 8 + 1 = 9.
        EngineObject.Destroy(b);
        h.RunFrames(2);
        Assert.Equal(9, fast.Count);
        Assert.False(b.IsScheduled());
    }

    [Fact]
    public void CancelByDelegateAndRepeatingCallKeepsGoingAfterAnException()
    {
        using var h = new HeadlessHost(new HeadlessHostOptions { FrameDelta = 0.1f });
        var b = new GameObject("s").AddComponent<Host>();
        var count = 0;
        void Tick() => count++;
        b.ScheduleRepeating(Tick, 0f, 0.1f);
        b.ScheduleRepeating(Tick, 0f, 0.1f);
        var failures = 0;
        b.ScheduleRepeating(() =>
        {
            failures++;
            throw new InvalidOperationException("timed call broke");
        }, 0f, 0.1f);
        var logged = 0;
        void OnLog(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
            {
                logged++;
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            h.RunFrames(2);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Equal(4, count);
        Assert.Equal(2, failures);
        Assert.Equal(2, logged);
        // Each use of the method name gives a delegate equal by target and method, so one call
        // removes both Tick registrations and leaves the throwing one.
        b.CancelSchedule(Tick);
        h.Step();
        Assert.Equal(4, count);
        Assert.Equal(3, failures);
    }
}
