using Kelvarn.Client.Tests.Content;
using Kelvarn.ContentTool;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The start-up failures a user hits, each in a run of its own: the panel that says why is on screen within 15 s
/// (the run's failure line carries its text, in the default language) and the line names the step it waited in.
/// </summary>
[Collection("ChecksProgram")]
public sealed class StartupFailureRunTests
{
    // Content whose start-up script is broken: a syntax error, or an error while Main runs.
    private static readonly Lazy<string> s_syntaxError = new(() => BrokenMain(main => "local x = = 1\n" + main));
    private static readonly Lazy<string> s_runtimeError = new(() => BrokenMain(main => main + "\nlocal broken = nil\nbroken.field = 1\n"));

    private static string BrokenMain(Func<string, string> change)
    {
        var sources = BuiltContent.CopyOfSources();
        var main = Path.Combine(sources, "lua", "lua_init", "Main.lua");
        File.WriteAllText(main, change(File.ReadAllText(main)));
        var output = Path.Combine(Path.GetTempPath(), "kv-broken-" + Guid.NewGuid().ToString("N"));
        var report = new ContentBuilder(sources, output).Build();
        Assert.Empty(report.Errors);
        return output;
    }

    public static TheoryData<string, string, string> Kinds => new()
    {
        { "central down", "GetServerMD5", "Downloading publish.json failed. Try again?" },
        { "login down", "ConnectLoginServerFailed", "Cannot reach the login server. Check the network and try again." },
        { "logic down", "CennectLogicServerFailed", "The network cannot be reached 127.0.0.1:" },
        { "scene missing", "EnterScene", "The scene does not exist or cannot load. Log in again" },
        { "script error at load", "InitLua", "The game's scripts could not start. Try again?" },
        { "script error in Main", "InitLua", "The game's scripts could not start. Try again?" },
    };

    private static string[] Arguments(string kind) => kind switch
    {
        "central down" => ["--server", "http://127.0.0.1:9/", "--content", BuiltContent.Root],
        "login down" => ["--local-fault", "login:connect=refuse", "--content", BuiltContent.Root],
        "logic down" => ["--local-fault", "logic:connect=refuse", "--content", BuiltContent.Root],
        "scene missing" => ["--local-fault", "logic:tryScene=scene:9999", "--content", BuiltContent.Root],
        "script error at load" => ["--content", s_syntaxError.Value],
        "script error in Main" => ["--content", s_runtimeError.Value],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task AStartupFailureShowsItsPanelWithin15SecondsAndTheRunNamesTheStep(string kind, string step, string panel)
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync(["until-playable", "15", "--headless", .. Arguments(kind)]);
        Assert.True(exit == 1, kind + ": exit " + exit + "\n" + error);
        var failure = Assert.Single(error.Split('\n'), l => l.StartsWith("not playable after 15 s: ", StringComparison.Ordinal));
        Assert.Contains(step, failure[..failure.IndexOf("; panel: ", StringComparison.Ordinal)], StringComparison.Ordinal);
        Assert.Contains("; panel: " + panel, failure, StringComparison.Ordinal);
        // A handled failure is one line: no stack trace on either stream.
        Assert.DoesNotContain(lines.Concat(error.Split('\n')), l => l.TrimStart().StartsWith("at Kelvarn.", StringComparison.Ordinal));
    }
}
