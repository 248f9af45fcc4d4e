using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Delayed and repeating callbacks on the main thread with millisecond resolution, ticked by the
/// engine every 10 ms. Due times are kept in 64 bits on a clock that never wraps; ids are 32-bit.
/// </summary>
public class TimerManager : KvSingleton<TimerManager>
{
    private uint mNextTimerId;
    private ulong mTick;
    private readonly KeyPriorityQueue<uint, KvTimerData, ulong> mKPQueue = new();

    // The stopwatch reads the engine's real-time clock (virtual under the headless host).
    private bool mStopWatchRunning;
    private double mStopWatchStart;

    /// <summary>The manager's clock in milliseconds, as the 32-bit value.</summary>
    public uint tick => unchecked((uint)mTick);

    /// <summary>The number of pending timers.</summary>
    public int count => mKPQueue.Count;

    protected override void Init()
    {
        base.Init();
        ScheduleRepeating(Tick, 1f, 0.01f);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="start"/> ms (at once when 0), then every <paramref name="interval"/> ms when that is 1 or more.</summary>
    public uint AddTimer(uint start, int interval, EmptyDelegate callback)
    {
        if (start == 0)
        {
            callback();
        }
        return Enqueue(new TimerData { action = callback }, start, interval);
    }

    public uint AddTimer<T>(uint start, int interval, OneDelegate<T> callback, T arg1)
    {
        if (start == 0)
        {
            callback(arg1);
        }
        return Enqueue(new TimerData<T> { action = callback, arg1 = arg1 }, start, interval);
    }

    public uint AddTimer<T, U>(uint start, int interval, TwoDelegate<T, U> callback, T arg1, U arg2)
    {
        if (start == 0)
        {
            callback(arg1, arg2);
        }
        return Enqueue(new TimerData<T, U> { action = callback, arg1 = arg1, arg2 = arg2 }, start, interval);
    }

    public uint AddTimer<T, U, V>(uint start, int interval, ThreeDelegate<T, U, V> callback, T arg1, U arg2, V arg3)
    {
        if (start == 0)
        {
            callback(arg1, arg2, arg3);
        }
        return Enqueue(new TimerData<T, U, V> { action = callback, arg1 = arg1, arg2 = arg2, arg3 = arg3 }, start, interval);
    }

    /// <summary>Removes the pending timer with that id; nothing when there is none.</summary>
    public void RemoveTimer(uint timerId)
    {
        mKPQueue.Remove(timerId);
    }

    /// <summary>Removes every timer and restarts the clock and the ids; the stopwatch keeps running.</summary>
    public void Reset()
    {
        mTick = 0;
        mNextTimerId = 0;
        mKPQueue.Clear();
    }

    private uint Enqueue(KvTimerData timer, uint start, int interval)
    {
        timer.interval = interval;
        timer.timerId = unchecked(++mNextTimerId);
        timer.nextTick = start + mTick + 1;
        mKPQueue.Enqueue(timer.timerId, timer, timer.nextTick);
        return timer.timerId;
    }

    private void Tick()
    {
        AdvanceClock();
        while (mKPQueue.Count > 0)
        {
            var head = mKPQueue.Peek();
            if (head.nextTick > mTick)
            {
                break;
            }
            mKPQueue.Dequeue();
            if (head.interval >= 1)
            {
                // From the old due time, so a timer that fell behind catches up once per missed interval.
                head.nextTick += (ulong)head.interval;
                mKPQueue.Enqueue(head.timerId, head, head.nextTick);
            }
            head.DoAction();
        }
    }

    private void AdvanceClock()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (!mStopWatchRunning)
        {
            mStopWatchRunning = true;
            mStopWatchStart = now;
            return;
        }
        var elapsed = Math.Floor((now - mStopWatchStart) * 1000.0);
        if (elapsed <= 0)
        {
            return;
        }
        mTick += (ulong)elapsed;
        // Restart on the whole milliseconds taken, so fractions are not lost tick after tick.
        mStopWatchStart += elapsed / 1000.0;
    }
}
