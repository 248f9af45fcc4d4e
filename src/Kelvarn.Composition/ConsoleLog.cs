using Kelvarn.Engine;

namespace Kelvarn.Composition;

/// <summary>
/// The engine's log on the console, as <see cref="ConsoleEcho"/> chooses: what a user or operator acts on, or with
/// "--verbose" every line. The log file keeps every line either way.
/// </summary>
public static class ConsoleLog
{
    private static ConsoleEcho? s_echo;

    public static void Attach(bool verbose)
    {
        s_echo ??= ConsoleEcho.Attach(verbose);
    }
}
