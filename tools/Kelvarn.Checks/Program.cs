using Kelvarn.Composition;
using Kelvarn.Engine;

namespace Kelvarn.Checks;

/// <summary>The checks program: the demos, the scripted runs CI reads, the reports they print and the session benchmark.</summary>
public static class Program
{
    public const string Name = "Kelvarn.Checks";

    public static int Main(string[] args)
    {
        var line = new ChecksCommandLine();
        if (GameCommandLine.Parse(line.Root, args, Name, out var result) is { } exit)
        {
            return exit;
        }
        // The demos open model bundles without the resource loader, which registers these for the game.
        SpringComponentTypes.Register();
        ConsoleLog.Attach();
        return result.Invoke();
    }
}
