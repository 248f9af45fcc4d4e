using System.Runtime.CompilerServices;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Makes engine operations awaitable as plain tasks.</summary>
public static class ExtensionHelper
{
    /// <summary>An awaiter that completes, without a value, when the operation raises its completed event.</summary>
    public static TaskAwaiter GetAwaiter(this AsyncOperation operation)
    {
        var source = new TaskCompletionSource();
        operation.Completed += _ => source.TrySetResult();
        return ((Task)source.Task).GetAwaiter();
    }
}
