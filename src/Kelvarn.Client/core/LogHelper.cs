/*
 * Passes messages to the engine log once the switches allow it; IS_SHOW_LOG governs info, warnings
 * and errors, and info needs IS_SHOW_INFO_LOG too. Text goes through Masked only after the
 * switches have let it pass.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Logging facade: everything goes to the engine log, gated by the global switches.</summary>
public static partial class LogHelper
{
    public static void Info(object? message, object? context = null)
    {
        if (GlobalConstant.IS_SHOW_LOG && GlobalConstant.IS_SHOW_INFO_LOG)
        {
            EngineLog.Log(Masked(message), context);
        }
    }

    public static void Warning(object? message, object? context = null)
    {
        if (GlobalConstant.IS_SHOW_LOG)
        {
            EngineLog.LogWarning(Masked(message), context);
        }
    }

    public static void Error(object? message, object? context = null)
    {
        if (GlobalConstant.IS_SHOW_LOG)
        {
            EngineLog.LogError(Masked(message), context);
        }
    }

    /// <summary>
    /// Checks no switch and skips Masked, so exceptions reach the engine log even when IS_SHOW_LOG
    /// is off.
    /// </summary>
    public static void Exception(Exception exception, object? context = null) => EngineLog.LogException(exception, context);
}
