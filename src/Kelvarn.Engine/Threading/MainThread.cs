namespace Kelvarn.Engine;

/// <summary>Hands work to the engine's main thread, where it runs once per frame.</summary>
public static class MainThread
{
    /// <summary>True on the thread that runs the frames.</summary>
    public static bool IsMainThread => EngineWorld.Current.IsMainThread;

    /// <summary>
    /// Queues <paramref name="action"/> for the main thread; any thread may call it. It runs in the next
    /// continuation step; work posted while that step runs waits a frame.
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineWorld.Current.Context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>The synchronization context of the main thread; installed while frames run.</summary>
    public static SynchronizationContext Context => EngineWorld.Current.Context;
}
