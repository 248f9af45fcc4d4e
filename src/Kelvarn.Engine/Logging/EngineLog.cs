using System.Diagnostics;

namespace Kelvarn.Engine;

/// <summary>
/// The engine's log. Every message, from the client or the engine itself, is raised on <see cref="MessageLogged"/>
/// (and with its context object on <see cref="MessageLoggedWithContext"/>), always on the main thread: while a host
/// runs frames, messages from other threads wait for the frame's continuation step. The context may be any object,
/// usually the <see cref="EngineObject"/> concerned.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every message with its text, stack trace and type.</summary>
    public static event Action<string, string, LogType>? MessageLogged
    {
        add => EngineWorld.Current.Log.Add(value);
        remove => EngineWorld.Current.Log.Remove(value);
    }

    /// <summary>Raised for every message with its text, stack trace, type and the context object it was logged with.</summary>
    public static event Action<string, string, LogType, object?>? MessageLoggedWithContext
    {
        add => EngineWorld.Current.Log.Add(value);
        remove => EngineWorld.Current.Log.Remove(value);
    }

    public static void Log(object? message, object? context = null) => Raise(message, LogType.Log, false, context);

    public static void LogWarning(object? message, object? context = null) => Raise(message, LogType.Warning, false, context);

    public static void LogError(object? message, object? context = null) => Raise(message, LogType.Error, true, context);

    public static void LogAssert(object? message, object? context = null) => Raise(message, LogType.Assert, true, context);

    public static void LogException(Exception exception, object? context = null)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Deliver(text, exception.StackTrace ?? string.Empty, LogType.Exception, context);
    }

    private static void Raise(object? message, LogType type, bool withStack, object? context)
    {
        var text = message?.ToString() ?? "Null";
        var stack = withStack ? new StackTrace(2, true).ToString() : string.Empty;
        Deliver(text, stack, type, context);
    }

    // A thread that carries no world (a raw thread or pool callback) would make a fresh one nobody listens to;
    // its lines go to the process's error stream instead of being lost.
    private static void Deliver(string text, string stack, LogType type, object? context)
    {
        if (EngineWorld.CurrentOrNull is { } world)
        {
            world.Log.Deliver(text, stack, type, context);
            return;
        }
        Console.Error.WriteLine("[" + type + "] " + text + (stack.Length > 0 ? Environment.NewLine + stack : string.Empty));
    }
}
