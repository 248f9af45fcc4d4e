/*
 * Puts a try/catch around each call into a delegate and hands the exception to EngineLog. Run
 * guards a single call and passes a context object to the log. Each and All split a multicast
 * delegate first, because invoking it whole would end at the first exception. EngineEvent and
 * EngineEvent<T> keep their own listener lists and use Run directly.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Calls into client code: an exception is logged and swallowed so the frame goes on. The list forms call every
/// delegate of an invocation list under its own guard, so one failing handler does not stop the others.
/// </summary>
internal static class GuardedCall
{
    public static void Run(Action action, object? context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, context);
        }
    }

    public static void Run<T>(Action<T> action, T argument, object? context)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, context);
        }
    }

    public static void Each(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        // A lone handler needs no splitting, so it goes straight to Run.
        if (handlers.HasSingleTarget)
        {
            Run(handlers, null);
            return;
        }
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            Run(d, null);
        }
    }

    public static void Each<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
        {
            return;
        }
        if (handlers.HasSingleTarget)
        {
            Run(handlers, argument, null);
            return;
        }
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            Run(d, argument, null);
        }
    }

    public static void Each<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }
        // Run has no form for two arguments, so the guard is written out inside the loop; placed
        // around the loop, it would end at the first failure.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                d(first, second);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    public static void Each<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 first, T2 second, T3 third)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                d(first, second, third);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Asks every handler; false when any answered false. A failing handler counts as no answer.</summary>
    public static bool All(Func<bool>? handlers)
    {
        // With nobody to object, the answer is yes.
        if (handlers is null)
        {
            return true;
        }
        var allowed = true;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                if (!d())
                {
                    // No early exit: the remaining handlers are still asked after a refusal.
                    // Answers of true, false, true give false, while true and an exception give
                    // true.
                    allowed = false;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        return allowed;
    }
}
