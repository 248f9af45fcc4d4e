/*
 * Checks the desktop program from outside and from inside. Option handling is tested by running
 * the program as a child process through RunAsync and reading its exit code, output and error
 * text. The passing on of launcher arguments is tested in this process, from the parser through
 * the host options to the message handler. The shutdown test runs CloseTheGame in a child process,
 * where a whole game is started, closed after 30 frames and its server ports are probed.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Kelvarn.Client.Tests.Child;
using Kelvarn.Client.Tests.Content;
using Kelvarn.Client.Tests.EndToEnd;
using Kelvarn.Composition;
using Kelvarn.Desktop;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Desktop;

/// <summary>The game program's command line, and its end through the host's close request.</summary>
public sealed class GameProgramTests
{
    [Fact]
    public async Task HelpListsTheGameOptionsOnlyAndExitsZero()
    {
        var (exit, output, _) = await RunAsync("--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--server <URL>", "--content <DIR>", "--channel <KEY>", "--launcher-report <URL>", "--analytics-log", "--version", "port=N id=ID key=KEY pfkey=KEY" })
        {
            Assert.Contains(option, output);
        }
        // These two options must stay out of the help; the program rejects --frames as unknown.
        Assert.DoesNotContain("--frames", output);
        Assert.DoesNotContain("--local-fault", output);
    }

    /// <summary>
    /// Each case pairs the arguments with the exact first line of the error output. In the second
    /// case the bare port=1 is accepted, so the complaint names --frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Kelvarn.Desktop: unknown option --bogus")]
    [InlineData(new[] { "port=1", "--frames", "30" }, "Kelvarn.Desktop: unknown option --frames")]
    [InlineData(new[] { "--server", "ftp://example/" }, "Kelvarn.Desktop: --server needs an http or https address, not \"ftp://example/\"")]
    [InlineData(new[] { "--channel", "../x" }, "Kelvarn.Desktop: --channel needs a channel key of letters, digits and '_', not \"../x\"")]
    [InlineData(new[] { "--content", "/no/such/folder" }, "Kelvarn.Desktop: --content needs a folder of built content, not \"/no/such/folder\"")]
    public async Task ABadOrUnknownOptionEndsWithOneLineAndTheUsageBeforeAnythingStarts(string[] args, string line)
    {
        var clock = Stopwatch.StartNew();
        var (exit, output, error) = await RunAsync(args);
        // The time limit, together with the missing "local servers" text below, shows that the
        // program gave up before starting its servers.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "took " + clock.Elapsed);
        Assert.Equal(2, exit);
        // The reason must be the first line and the usage the second, so exactly one line of
        // explanation is allowed.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(line, lines[0]);
        Assert.StartsWith("usage: Kelvarn.Desktop", lines[1]);
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--server URL", StringComparison.Ordinal));
        Assert.DoesNotContain("local servers", output);
    }

    [Fact]
    public void TheLaunchersBareArgumentsReachTheLauncherChannel()
    {
        var line = new GameCommandLine();
        // The bare arguments stand on both sides of --channel on purpose: the option and its value
        // are taken out, and the rest keep their order.
        var result = GameCommandLine.ParseLine(Program.Command(line), ["port=4321", "--channel", "kv_qq_windows", "id=abc", "key=K1", "pfkey=P1"]);
        Assert.Empty(result.Errors);
        var options = line.Read(result);
        Assert.Equal("kv_qq_windows", options.Channel);
        Assert.Equal(["port=4321", "id=abc", "key=K1", "pfkey=P1"], options.LauncherArguments);

        var host = new HeadlessHostOptions();
        // The launcher arguments travel in the host options, so the host has to exist before the
        // handler is built. None of the handler's own constructor arguments holds these values,
        // and the port arrives as a number.
        GameComposition.Configure(options, host);
        using var _ = new HeadlessHost(host);
        var handler = new MsgHandler("app", "0", "0", "0");
        Assert.Equal((4321, "abc", "K1", "P1"), (handler.Port, handler.openID, handler.openKey, handler.Pfkey));
    }

    /// <summary>
    /// The child process finds the method by type and name and passes it the content root.
    /// </summary>
    [Fact]
    public void ClosingEndsTheGameWithExitZeroAndItsServersStopped() =>
        ChildRun.Passes(typeof(GameProgramTests), nameof(CloseTheGame), BuiltContent.Root);

    // In a process of its own: the game's start-up sets the client's process-wide services.
    internal static void CloseTheGame(string content)
    {
        var dataRoot = Path.Combine(Path.GetTempPath(), "kv-close-" + Guid.NewGuid().ToString("N"));
        var game = GameComposition.Start(new GameOptions { Content = content });
        var servers = game.Servers!;
        // The port numbers are noted while the servers run, because they are needed after the game
        // is disposed.
        var ports = new[] { servers.Login.Port, servers.Logic.Port };
        var hostOptions = new HeadlessHostOptions { DataRoot = dataRoot };
        game.Configure(hostOptions);
        int exit;
        using (var host = new HeadlessHost(hostOptions))
        {
            game.Boot();
            exit = GameComposition.RunHeadless(host, frames =>
            {
                if (frames == 30)
                {
                    host.RequestClose();
                }
                // Returning false ends the run, so 3000 frames is a cap that keeps a close request
                // without effect from hanging the test.
                return frames < 3000;
            });
            // Tells a real close from a run that merely reached the frame cap; it is read while
            // the host still exists.
            Assert.True(Application.IsQuitting);
        }
        game.Dispose();
        Assert.Equal(0, exit);
        Assert.True(game.Stopped);
        // A refused connection on each port shows that both servers have stopped listening.
        foreach (var port in ports)
        {
            using var client = new TcpClient();
            Assert.Throws<SocketException>(() => client.Connect("127.0.0.1", port));
        }
        Directory.Delete(dataRoot, true);
    }

    /// <summary>
    /// Runs the program without a display and joins its output lines with '\n', so a caller can
    /// search the whole text at once.
    /// </summary>
    private static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        var (exit, lines, error) = await ProgramRun.RunAsync("Kelvarn.Desktop.dll", args, noDisplay: true);
        return (exit, string.Join('\n', lines), error);
    }
}
