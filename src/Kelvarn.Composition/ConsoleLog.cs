using Kelvarn.Engine;

namespace Kelvarn.Composition;

/// <summary>The engine's log on the console: errors to the error stream with their stack, the rest to the output.</summary>
public static class ConsoleLog
{
    private static bool s_attached;

    public static void Attach()
    {
        if (s_attached)
        {
            return;
        }
        s_attached = true;
        EngineLog.MessageLogged += (text, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Console.Error.WriteLine("[" + type + "] " + text + (stack.Length > 0 ? "\n" + stack : string.Empty));
            }
            else
            {
                Console.WriteLine("[" + type + "] " + text);
            }
        };
    }
}
