namespace Kelvarn.Engine;

/// <summary>
/// An engine operation that finishes in a later frame (scene loads, web requests, ...). Completion happens on the
/// main thread in start order: the done flag, then <see cref="Completed"/>. Awaitable; awaiting a finished one
/// continues on the caller's stack.
/// </summary>
public class AsyncOperation
{
    private readonly object _handlersGate = new();
    private Action<AsyncOperation>? _completed;
    private volatile bool _handlersTaken;
    private volatile bool _finishRequested;
    private volatile bool _isDone;
    private float _progress;

    public AsyncOperation()
    {
        EngineWorld.Current.Operations.Track(this);
    }

    public bool IsDone => _isDone;

    /// <summary>The completion step ran to the completed event: results are final for every thread.</summary>
    internal bool IsCompletionFinished => _handlersTaken;

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress
    {
        get => _isDone ? 1f : Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Loading priority; higher goes first where the engine queues work.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once on the main thread when done; a handler added later runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }
            // Under the lock: an await from another thread must not slip in between the check and the completion.
            lock (_handlersGate)
            {
                if (!_handlersTaken)
                {
                    _completed += value;
                    return;
                }
            }
            GuardedCall.Run(value, this, null);
        }
        remove
        {
            lock (_handlersGate)
            {
                _completed -= value;
            }
        }
    }

    public AsyncOperationAwaiter GetAwaiter() => new(this);

    /// <summary>Asks for completion; any thread may call it. It completes on the main thread in the next completion step.</summary>
    protected internal void Finish() => _finishRequested = true;

    internal bool FinishRequested => _finishRequested;

    /// <summary>Runs on the main thread in every completion step while not done, before the finish check (web chunks, progress).</summary>
    internal virtual void PollOnMainThread()
    {
    }

    /// <summary>Completes at once on the calling (main) thread: done flag, then the completed event.</summary>
    protected internal void CompleteNow()
    {
        if (_isDone)
        {
            return;
        }
        _finishRequested = true;
        _isDone = true;
        GuardedCall.Run(OnCompleting, null);
        Action<AsyncOperation>? handlers;
        lock (_handlersGate)
        {
            handlers = _completed;
            _completed = null;
            _handlersTaken = true;
        }
        GuardedCall.Each(handlers, this);
    }

    /// <summary>Runs on the main thread right after the done flag is set and before the completed event.</summary>
    protected virtual void OnCompleting()
    {
    }
}
