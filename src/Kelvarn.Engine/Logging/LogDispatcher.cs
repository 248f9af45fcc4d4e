using System.Collections.Concurrent;

namespace Kelvarn.Engine;

/// <summary>
/// The world's log listeners and the messages of other threads waiting for the main thread (while a host runs
/// frames they are delivered in the continuation step, in the order they were logged).
/// </summary>
internal sealed class LogDispatcher
{
    private readonly EngineWorld _world;
    private readonly ConcurrentQueue<LogEntry> _queue = new();
    private readonly object _gate = new();
    private Action<string, string, LogType>? _logged;
    private Action<string, string, LogType, object?>? _loggedWithContext;

    public LogDispatcher(EngineWorld world) => _world = world;

    public void Add(Action<string, string, LogType>? handler)
    {
        lock (_gate)
        {
            _logged += handler;
        }
    }

    public void Remove(Action<string, string, LogType>? handler)
    {
        lock (_gate)
        {
            _logged -= handler;
        }
    }

    public void Add(Action<string, string, LogType, object?>? handler)
    {
        lock (_gate)
        {
            _loggedWithContext += handler;
        }
    }

    public void Remove(Action<string, string, LogType, object?>? handler)
    {
        lock (_gate)
        {
            _loggedWithContext -= handler;
        }
    }

    /// <summary>A world started by a host keeps the listeners added before it, while no host ran.</summary>
    public void TakeListenersFrom(LogDispatcher other)
    {
        lock (other._gate)
        {
            lock (_gate)
            {
                _logged += other._logged;
                _loggedWithContext += other._loggedWithContext;
            }
        }
    }

    public void Deliver(string text, string stack, LogType type, object? context)
    {
        if (_world.HostAttached && !_world.IsMainThread)
        {
            _queue.Enqueue(new LogEntry(text, stack, type, context));
            return;
        }
        DeliverNow(text, stack, type, context);
    }

    /// <summary>Delivers the messages waiting at the start of the call; later ones wait for the next call.</summary>
    public void DeliverQueued()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var m); i++)
        {
            DeliverNow(m.Text, m.Stack, m.Type, m.Context);
        }
    }

    private void DeliverNow(string text, string stack, LogType type, object? context)
    {
        Action<string, string, LogType>? logged;
        Action<string, string, LogType, object?>? withContext;
        lock (_gate)
        {
            logged = _logged;
            withContext = _loggedWithContext;
        }
        // A failing listener must never break the code that logged, nor log again.
        if (logged is not null)
        {
            foreach (var d in Delegate.EnumerateInvocationList(logged))
            {
                try
                {
                    d(text, stack, type);
                }
                catch (Exception)
                {
                }
            }
        }
        if (withContext is not null)
        {
            foreach (var d in Delegate.EnumerateInvocationList(withContext))
            {
                try
                {
                    d(text, stack, type, context);
                }
                catch (Exception)
                {
                }
            }
        }
    }

    private readonly record struct LogEntry(string Text, string Stack, LogType Type, object? Context);
}
