using System.Runtime.CompilerServices;

namespace Kelvarn.Engine;

/// <summary>Awaiter of an <see cref="AsyncOperation"/>: the continuation runs from the completed event on the main thread.</summary>
public readonly struct AsyncOperationAwaiter : INotifyCompletion
{
    private readonly AsyncOperation _operation;

    public AsyncOperationAwaiter(AsyncOperation operation) => _operation = operation;

    // Not the done flag: that is set before the operation's results, and another thread may be awaiting.
    public bool IsCompleted => _operation.IsCompletionFinished;

    public void OnCompleted(Action continuation) => _operation.Completed += _ => continuation();

    public void GetResult()
    {
    }
}
