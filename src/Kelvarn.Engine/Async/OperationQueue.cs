namespace Kelvarn.Engine;

/// <summary>The world's unfinished async operations in start order; finished ones complete on the main thread in step 6b.</summary>
internal sealed class OperationQueue
{
    private readonly EngineWorld _world;
    private readonly List<AsyncOperation> _operations = new();
    private readonly List<AsyncOperation> _pass = new();
    private readonly object _gate = new();

    public OperationQueue(EngineWorld world) => _world = world;

    /// <summary>Any thread may start an operation.</summary>
    public void Track(AsyncOperation op)
    {
        lock (_gate)
        {
            _operations.Add(op);
        }
    }

    /// <summary>Done flag, completed event and scene notification of each finished operation, in start order.</summary>
    public void CompleteFinished()
    {
        lock (_gate)
        {
            _operations.RemoveAll(static op => op.IsDone);
            _pass.Clear();
            _pass.AddRange(_operations);
        }
        var scenes = _world.Scenes;
        // Only this step reads the pass list, and it never runs inside itself.
        foreach (var op in _pass)
        {
            if (op.IsDone)
            {
                continue;
            }
            if (scenes.IsPending(op))
            {
                if (scenes.TryApplySceneOperation(op, out var notify))
                {
                    op.CompleteNow();
                    notify?.Invoke();
                }
                continue;
            }
            try
            {
                op.PollOnMainThread();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
            if (op.FinishRequested)
            {
                op.CompleteNow();
            }
        }
        _pass.Clear();
    }
}
