/*
 * Checks how a play session is described in text: the schedule lines read by ScheduleText and the
 * command-line options that ChecksCommandLine turns into a run. The schedule tests go from lines
 * in memory to entries or an error with its line number, then through a file, where the path is
 * put in front of that error. The option tests parse an argument list first and pass the result to
 * RunOf only when it is expected to be valid.
 */
using Kelvarn.Checks;
using Kelvarn.Composition;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Checks;

public sealed class ScheduleTextTests
{
    [Fact]
    public void AScheduleFileReadsHoldsTapsAndBothClicksAroundCommentsAndBlankLines()
    {
        string[] lines =
        [
            "# the session",
            "",
            "0.5-2   key W      # walk",
            "3 key 1",
            "4   click 1.5 0 -7.25",
            "  5 click-screen 640 360",
            "6 key Space",
        ];
        Assert.True(ScheduleText.TryParseLines(lines, out var schedule, out var error, out _), error);
        // A time range becomes a hold from start to end, while a single time becomes a hold of
        // TAP_SECONDS: "3 key 1" runs from 3 to 3 + TAP_SECONDS on Alpha1. Extra spaces and
        // trailing comments are dropped, and entries keep the order of the lines.
        Assert.Equal(new[]
        {
            ScheduleEntry.Hold(KeyCode.W, 0.5f, 2f),
            ScheduleEntry.Hold(KeyCode.Alpha1, 3f, 3f + KeySchedule.TAP_SECONDS),
            ScheduleEntry.ClickWorld(4f, new Vector3(1.5f, 0f, -7.25f)),
            ScheduleEntry.ClickScreen(5f, 640f, 360f),
            ScheduleEntry.Hold(KeyCode.Space, 6f, 6f + KeySchedule.TAP_SECONDS),
        }, schedule);
    }

    [Theory]
    [InlineData("2-1 key W", "a release after the press")]
    [InlineData("x key W", "seconds after the first playable frame")]
    [InlineData("-1 key W", "seconds after the first playable frame")]
    [InlineData("700 key W", "seconds after the first playable frame")]
    [InlineData("1 key NoSuchKey", "\"1 key NoSuchKey\"")]
    [InlineData("1 key 12", "\"1 key 12\"")]
    [InlineData("1 click 1 2", "\"1 click 1 2\"")]
    [InlineData("1 click 1 NaN 2", "\"1 click 1 NaN 2\"")]
    [InlineData("1-2 click 1 0 2", "\"1-2 click 1 0 2\"")]
    [InlineData("1 click-screen -5 10", "\"1 click-screen -5 10\"")]
    [InlineData("1 jump", "\"1 jump\"")]
    public void ABadStepNamesItsLineAndWhatIsWrong(string bad, string why)
    {
        Assert.False(ScheduleText.TryParseLines(["# fine", "0 key W", bad], out _, out var error, out var line));
        Assert.Equal(3, line);
        Assert.Contains(why, error);
    }

    [Fact]
    public void AScheduleWithoutStepsAndAFileThatCannotBeReadAreRefused()
    {
        // Comments and blanks alone are refused, so an empty schedule cannot pass for a session in
        // which nothing is pressed.
        Assert.False(ScheduleText.TryParseLines(["# nothing", "  "], out _, out var empty, out _));
        Assert.Equal("holds no step", empty);

        // The folder name holds a fresh GUID, so the path does not exist and the read itself
        // fails.
        var missing = Path.Combine(Path.GetTempPath(), "kv-no-such-" + Guid.NewGuid().ToString("N"), "s.schedule");
        Assert.False(ScheduleText.TryReadFile(missing, out _, out var unread));
        Assert.StartsWith("cannot read the schedule " + missing, unread);

        var file = Path.GetTempFileName();
        try
        {
            // The second step lacks a coordinate. TryReadFile has no line output, so the path and
            // line number must stand in the message.
            File.WriteAllLines(file, ["1 key W", "2 click 1 2"]);
            Assert.False(ScheduleText.TryReadFile(file, out _, out var bad));
            Assert.StartsWith("schedule " + file + " line 2: ", bad);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(new[] { "play-for", "0" }, "play-for needs a number of seconds above 0, not \"0\"")]
    [InlineData(new[] { "play-for", "abc" }, "play-for needs a number of seconds above 0, not \"abc\"")]
    [InlineData(new[] { "play-for", "5", "--until-playable=0" }, "--until-playable needs a number of seconds above 0, not \"0\"")]
    [InlineData(new[] { "session-bench" }, "session-bench")]
    [InlineData(new[] { "play-for", "5", "--schedule" }, "--schedule")]
    [InlineData(new[] { "press-keys", "W@x" }, "--press-keys wants seconds after the first playable frame, not \"W@x\"")]
    public void TheSessionOptionsRefuseBadValues(string[] args, string error)
    {
        var result = GameCommandLine.ParseLine(new ChecksCommandLine().Root, args);
        // Assert.Single demands exactly one error, so a bad value must not set off further
        // messages.
        Assert.Contains(error, Assert.Single(result.Errors).Message);
    }

    [Fact]
    public void TheSessionOptionsAreReadIntoTheRun()
    {
        var line = new ChecksCommandLine();
        var run = line.RunOf(GameCommandLine.ParseLine(line.Root, ["play-for", "20", "--until-playable=30", "--headless", "--frames", "9"]))!;
        // Values given both as "--name=value" and as "--name value" are read.
        Assert.Equal((20f, false, 30f, true, 9), (run.PlayFor, run.SessionBench, run.UntilPlayable, run.Headless, run.Frames));
        // Neither a schedule nor keys given: the run plays the sample session's schedule.
        Assert.Null(run.Schedule);
        Assert.Null(run.PressKeys);
        var keyed = line.RunOf(GameCommandLine.ParseLine(line.Root, ["play-for", "5", "--press-keys", "W@0.5-2"]))!;
        Assert.Equal((KeyCode.W, 0.5f, 2f), Assert.Single(keyed.PressKeys!));
        var bench = line.RunOf(GameCommandLine.ParseLine(line.Root, ["session-bench", "180", "--screenshot", "b.png"]))!;
        // The bench takes its length as its own argument, and the run comes back with SessionBench
        // and Crowd on although neither was given as an option.
        Assert.Equal((180f, true, true, "b.png"), (bench.PlayFor, bench.SessionBench, bench.Crowd, bench.Screenshot));
        // A valid line for another command gives null, not a run with default values, so callers
        // can tell that no session was asked for.
        Assert.Null(line.RunOf(GameCommandLine.ParseLine(line.Root, ["demo", "hud"])));
    }
}
