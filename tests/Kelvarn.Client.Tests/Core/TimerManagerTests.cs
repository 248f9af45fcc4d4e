/*
 * Checks TimerManager against a simulated clock: HeadlessHost advances frames of 1/30 s and the
 * manager turns them into a millisecond tick. Each test adds timers, runs a number of frames and
 * compares the callback count with the time that passed. AddTimer takes a start delay, an interval
 * and a callback, and an interval of 0 makes a timer that does not repeat. Ranges in the
 * assertions absorb the rounding of frame times to whole milliseconds.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new HeadlessHostOptions { FrameDelta = 1f / 30f });
    private readonly TimerManager mTimers;

    public TimerManagerTests()
    {
        // The host already exists here, since field initializers run before the constructor body.
        // The 31 frames below make about 1.033 s, just past the first tick.
        mTimers = TimerManager.Instance;
        // The engine first ticks 1 s after Init; that tick only starts the stopwatch.
        mHost.RunFrames(31);
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void RepeatingTimerRunsOncePerElapsedInterval()
    {
        var runs = 0;
        var from = mTimers.tick;
        mTimers.AddTimer(10, 10, () => runs++);

        mHost.RunFrames(90);

        var elapsed = mTimers.tick - from;
        // 90 frames are 3000 ms, so a 10 ms timer should run about 300 times, give or take one at
        // the edges.
        Assert.InRange(elapsed, 2990u, 3010u);
        Assert.InRange(runs, (int)(elapsed / 10) - 1, (int)(elapsed / 10) + 1);
    }

    [Fact]
    public void StartZeroFiresInsideTheCallThenOnTheNextTick()
    {
        var runs = 0;
        // A start of 0 runs the callback twice in total, once before AddTimer returns and once on
        // the next tick, after which the timer is dropped.
        var id = mTimers.AddTimer(0, 0, () => runs++);
        Assert.Equal(1, runs);
        mHost.Step();
        Assert.Equal(2, runs);
        mHost.RunFrames(5);
        Assert.Equal(2, runs);
        Assert.Equal(0, mTimers.count);
        // The timer is already gone, so removing a stale id has to be harmless.
        mTimers.RemoveTimer(id);
    }

    [Fact]
    public void DelayedTimerNeverFiresInsideTheCall()
    {
        var runs = 0;
        mTimers.AddTimer(5000, 0, () => runs++);
        Assert.Equal(0, runs);
        // 150 frames come to about 5000 ms, right at the due time but not yet fired; two more
        // reach about 5067 ms.
        mHost.RunFrames(150);
        Assert.Equal(0, runs);
        mHost.RunFrames(2);
        Assert.Equal(1, runs);
        mHost.RunFrames(200);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TimersDueInTheSameMillisecondFireLaterAddedFirst()
    {
        var order = new List<string>();
        mTimers.AddTimer(50, 0, () => order.Add("first"));
        mTimers.AddTimer(50, 0, () => order.Add("second"));
        mHost.RunFrames(3);
        // Ties run in reverse order of adding, so callers cannot count on first come, first
        // served.
        Assert.Equal(new[] { "second", "first" }, order);
    }

    [Fact]
    public void ALongFrameCatchesUpOnceForEveryMissedInterval()
    {
        var runs = 0;
        mTimers.AddTimer(10, 10, () => runs++);
        mHost.Step(0.011f);
        Assert.Equal(1, runs);
        // The clock is now 46 ms past the start, so intervals at 10, 20, 30 and 40 ms are due: one
        // ran before and three run in this step.
        mHost.Step(0.035f);
        Assert.InRange(runs, 4, 5);
    }

    [Fact]
    public void CallbackCanRemoveItsOwnRepeatingTimer()
    {
        var runs = 0;
        uint id = 0;
        // The lambda reads id when it runs. With a start of 10 it cannot run inside AddTimer, so
        // id is assigned by then.
        id = mTimers.AddTimer<string>(10, 10, s =>
        {
            Assert.Equal("arg", s);
            runs++;
            mTimers.RemoveTimer(id);
        }, "arg");
        // One 33 ms frame spans three intervals, so the removal must also stop the catch-up within
        // that frame.
        mHost.RunFrames(10);
        Assert.Equal(1, runs);
        Assert.Equal(0, mTimers.count);
    }

    [Fact]
    public void ArgumentsReachTheCallbacks()
    {
        var seen = new List<string>();
        mTimers.AddTimer<int, string>(0, 0, (a, b) => seen.Add(a + b), 1, "x");
        mTimers.AddTimer<int, long, bool>(0, 0, (a, b, c) => seen.Add($"{a}{b}{c}"), 2, 3L, true);
        Assert.Equal(new[] { "1x", "23True" }, seen);
    }

    [Fact]
    public void IdsStartAtOneAndResetDropsEveryTimer()
    {
        Assert.Equal(1u, mTimers.AddTimer(100, 0, () => { }));
        Assert.Equal(2u, mTimers.AddTimer(100, 0, () => { }));
        var runs = 0;
        mTimers.AddTimer(100, 100, () => runs++);
        // Reset sets the tick back to 0 and restarts ids at 1, so ids kept from before may match
        // new timers.
        mTimers.Reset();
        Assert.Equal(0u, mTimers.tick);
        Assert.Equal(0, mTimers.count);
        Assert.Equal(1u, mTimers.AddTimer(100000, 0, () => { }));
        // About 1000 ms pass, in which the dropped 100 ms timer would have run some ten times.
        mHost.RunFrames(30);
        Assert.Equal(0, runs);
        Assert.InRange(mTimers.tick, 990u, 1010u);
        mTimers.RemoveTimer(12345);
    }

    [Fact]
    public void AnotherShapeOfCallbackStoresNone()
    {
        var timer = new TimerData<int>();
        // A delegate of a type that does not fit TimerData<int> is stored as null, and DoAction
        // must then do nothing.
        timer.action = new EmptyDelegate(() => { });
        Assert.Null(timer.action);
        timer.DoAction();
    }

    [Fact]
    public void DueTimesPastTheThirtyTwoBitClockStayInOrder()
    {
        // One frame of about 50 days moves the clock past 2^32 milliseconds.
        mHost.Step(4_300_000f);
        // 4,300,000,000 ms minus 4,294,967,296 leaves about 5,033,000, well under the limit.
        Assert.True(mTimers.tick < 10_000_000u, "the 32-bit view of the clock has wrapped");
        var runs = 0;
        mTimers.AddTimer(1000, 0, () => runs++);
        // 3 frames are 100 ms, short of the 1000 ms delay; 30 more bring it to 1100 ms.
        mHost.RunFrames(3);
        Assert.Equal(0, runs);
        mHost.RunFrames(30);
        Assert.Equal(1, runs);
    }
}
