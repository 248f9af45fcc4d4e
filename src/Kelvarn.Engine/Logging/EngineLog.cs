using System.Diagnostics;

namespace Kelvarn.Engine;

/// <summary>
/// The engine's log. Every message, from the client or the engine itself, is raised on <see cref="MessageLogged"/>,
/// always on the main thread: while a host runs frames, messages from other threads wait for the frame's
/// continuation step. The context may be any object, usually the <see cref="EngineObject"/> concerned.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised for every message with its text, stack trace and type.</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    public static void Log(object? message, object? context = null) => Raise(message, LogType.Log, false);

    public static void LogWarning(object? message, object? context = null) => Raise(message, LogType.Warning, false);

    public static void LogError(object? message, object? context = null) => Raise(message, LogType.Error, true);

    public static void LogAssert(object? message, object? context = null) => Raise(message, LogType.Assert, true);

    public static void LogException(Exception exception, object? context = null)
    {
        var text = exception.GetType().FullName + ": " + exception.Message;
        Deliver(text, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    private static void Raise(object? message, LogType type, bool withStack)
    {
        var text = message?.ToString() ?? "Null";
        var stack = withStack ? new StackTrace(2, true).ToString() : string.Empty;
        Deliver(text, stack, type);
    }

    private static void Deliver(string text, string stack, LogType type)
    {
        var world = EngineWorld.CurrentOrNull;
        if (world is { HostAttached: true } && !world.IsMainThread)
        {
            world.LogQueue.Enqueue((text, stack, type));
            return;
        }
        DeliverNow(text, stack, type);
    }

    internal static void DeliverNow(string text, string stack, LogType type)
    {
        var handler = MessageLogged;
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(text, stack, type);
        }
        catch (Exception)
        {
            // A failing log handler must never break the code that logged.
        }
    }
}
