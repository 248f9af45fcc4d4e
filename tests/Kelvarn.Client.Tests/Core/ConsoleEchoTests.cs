/*
 * Tests the filter that echoes engine log messages to a console. Each test feeds messages with a
 * type and a stack into a ConsoleEcho that writes to two StringWriters, then compares the lines
 * that came out on each. Plain logs and warnings go to the normal output, errors and exceptions to
 * the error output.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

public sealed class ConsoleEchoTests
{
    /// <summary>
    /// The line ending is fixed to a single newline, so Lines splits the text the same way on every
    /// platform.
    /// </summary>
    private static (ConsoleEcho Echo, StringWriter Out, StringWriter Err) New(bool verbose = false)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        return (new ConsoleEcho(output, error, verbose), output, error);
    }

    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_console_shows_steps_failures_and_each_warning_once_and_stacks_only_for_the_unexpected()
    {
        var (echo, output, error) = New();
        echo.Write("finish node:InitLua expend:12.5 milliseconds", string.Empty, LogType.Log);
        echo.Write("[Game] data 4", string.Empty, LogType.Log);
        echo.Write("send proto name:getRoles", string.Empty, LogType.Log);
        for (var i = 0; i < 3; i++)
        {
            echo.Write("Cant load AB : x", string.Empty, LogType.Warning);
            // An error is shown once and without its stack in the quiet mode, whereas the
            // exception below brings its stack along.
            echo.Write("can not load scene chunk:missing_01", "   at Kelvarn.ChunkSystem.Preload()", LogType.Error);
        }
        echo.Write("System.InvalidOperationException: boom", "   at Kelvarn.Somewhere()", LogType.Exception);

        Assert.Equal(["[Log] finish node:InitLua expend:12.5 milliseconds", "[Warning] Cant load AB : x"], Lines(output));
        Assert.Equal(["[Error] can not load scene chunk:missing_01", "[Exception] System.InvalidOperationException: boom", "   at Kelvarn.Somewhere()"], Lines(error));
        // Ten messages go in and four are shown, so six stay hidden while the count is 4. The
        // counter therefore does not cover every hidden message.
        Assert.Equal(4, echo.Suppressed);
    }

    [Fact]
    public void Verbose_echo_shows_every_line_and_the_stacks_of_errors()
    {
        var (echo, output, error) = New(verbose: true);
        echo.Write("[Game] data 4", string.Empty, LogType.Log);
        // A repeat of the same text is printed again, since verbose mode drops neither duplicates
        // nor chatty lines.
        echo.Write("[Game] data 4", string.Empty, LogType.Log);
        echo.Write("bad", "   at X()", LogType.Error);
        Assert.Equal(["[Log] [Game] data 4", "[Log] [Game] data 4"], Lines(output));
        Assert.Equal(["[Error] bad", "   at X()"], Lines(error));
    }
}
