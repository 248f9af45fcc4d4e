using System.Collections.Concurrent;

namespace Kelvarn.Engine;

/// <summary>The main thread's synchronization context: posts queue and run in the frame's continuation step.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private static readonly TimeSpan s_sendTimeout = TimeSpan.FromSeconds(30);
    private readonly EngineWorld _world;

    public MainThreadContext(EngineWorld world) => _world = world;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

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
