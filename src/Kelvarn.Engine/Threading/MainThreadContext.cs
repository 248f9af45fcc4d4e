using System.Collections.Concurrent;

namespace Kelvarn.Engine;

/// <summary>The main thread's synchronization context: posts queue and run in the frame's continuation step.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private static readonly TimeSpan s_sendTimeout = TimeSpan.FromSeconds(30);
    private readonly EngineWorld _world;

    public MainThreadContext(EngineWorld world) => _world = world;

    // Wakes a host that waits between frames for workers, so a worker's continuation runs without waiting out the
    // pause. Posts of the main thread itself (a frame's yield) do not wake it, or a waiting loop would spin.
    private readonly ManualResetEventSlim _workerPosted = new();
    private int _workerPosts;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (!_world.IsMainThread)
        {
            Interlocked.Increment(ref _workerPosts);
            _workerPosted.Set();
        }
    }

    /// <summary>Returns once another thread has posted work since the last wait, or the time is up.</summary>
    public void WaitForWork(int milliseconds)
    {
        _workerPosted.Reset();
        if (Interlocked.Exchange(ref _workerPosts, 0) == 0)
        {
            _workerPosted.Wait(milliseconds);
            Interlocked.Exchange(ref _workerPosts, 0);
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        if (!done.Wait(s_sendTimeout))
        {
            throw new TimeoutException("The main thread did not run the sent work in time.");
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; later posts wait for the next drain.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            var (callback, state) = item;
            GuardedCall.Run(() => callback(state), null);
        }
    }

    public void Clear() => _queue.Clear();
}
