using System.CommandLine;
using Kelvarn.Composition;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Desktop;

/// <summary>The game: logs in and plays against the bundled local servers unless "--server" names a central server.</summary>
public static class Program
{
    public const string Name = "Kelvarn.Desktop";

    public static int Main(string[] args)
    {
        var line = new GameCommandLine();
        if (GameCommandLine.Parse(Command(line), args, Name, out var result) is { } exit)
        {
            return exit;
        }
        return GameComposition.Run(line.Read(result), new RaylibHostOptions());
    }

    /// <summary>The game's command line: its few options; the launcher's bare arguments pass through.</summary>
    internal static RootCommand Command(GameCommandLine line)
    {
        var root = new RootCommand("Kelvarn: the game, against the bundled local servers unless --server names a central server. Close the window to quit.\n"
            + "Arguments that are not options (the PC launcher's port=N id=ID key=KEY pfkey=KEY) pass through to the game.");
        line.AddTo(root);
        return root;
    }
}
