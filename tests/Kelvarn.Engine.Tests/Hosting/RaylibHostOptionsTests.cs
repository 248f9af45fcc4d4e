/*
 * Checks how RaylibHostOptions.TryParse splits a command line into its own options and the
 * arguments it leaves to others. One theory feeds it good input and reads the options back; the
 * other feeds it bad values and expects a refusal with a message.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Hosting;

public class RaylibHostOptionsTests
{
    [Theory]
    [InlineData(new[] { "--frames", "30", "--screenshot", "out/a.png" }, 30, "out/a.png", "")]
    [InlineData(new[] { "--frames=5", "port=8080", "--screenshot=x.png", "id=7" }, 5, "x.png", "port=8080 id=7")]
    [InlineData(new[] { "key=abc" }, 0, null, "key=abc")]
    [InlineData(new string[0], 0, null, "")]
    public void ReadsItsOwnOptionsAndLeavesTheRest(string[] args, int frames, string? screenshot, string rest)
    {
        // Both "--name value" and "--name=value" are accepted. Without options, MaxFrames is 0 and
        // ScreenshotPath is null, and unrecognised arguments keep their order.
        Assert.True(RaylibHostOptions.TryParse(args, out var options, out var others, out var error));
        Assert.Null(error);
        Assert.Equal(frames, options.MaxFrames);
        Assert.Equal(screenshot, options.ScreenshotPath);
        Assert.Equal(rest, string.Join(' ', others));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot=")]
    public void BadValuesAreRefusedWithAMessage(string commandLine)
    {
        Assert.False(RaylibHostOptions.TryParse(commandLine.Split(' '), out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
