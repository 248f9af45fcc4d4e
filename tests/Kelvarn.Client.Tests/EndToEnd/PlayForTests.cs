/*
 * Starts the desktop program with "play-for" and reads its exit code and printed lines. The tests
 * cover a schedule file with a click, the built-in session used when no file is given, and a level
 * that is never reached.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>"--play-for" in a process of its own, headless: the session played on a schedule, or the step it waited in.</summary>
[Collection("ChecksProgram")]
public sealed partial class PlayForTests
{
    /// <summary>
    /// Groups 1 and 2 are the start's x and z, 3 and 4 the target's; the heights are matched but
    /// not captured. A move "(2.5, 0, 3.5) to (2.5, 0, 5.5)" yields 2.5, 3.5, 2.5 and 5.5.
    /// </summary>
    [GeneratedRegex(@"^\[logic\] move \(([-\d.]+), [-\d.]+, ([-\d.]+)\) to \(([-\d.]+), [-\d.]+, ([-\d.]+)\)")]
    private static partial Regex Move();

    [Fact]
    public async Task AClickAtAWorldPointWalksTheHeroThereAndTheRunEndsAfterItsTime()
    {
        // Ahead of the spawn point (2.5, 0, 3.5), short of the session's ogre, once the scene's opening swing is over.
        var file = Path.GetTempFileName();
        // A schedule line holds the time, the action and its world point. A click at 1.5 in a run
        // of 5 leaves 3.5 s for the walk.
        File.WriteAllLines(file, ["# walk there", "1.5 click 2.5 0 5.5"]);
        try
        {
            var (exit, lines, error) = await ChecksProgram.RunAsync("play-for", "5", "--headless", "--schedule", file, "--content", BuiltContent.Root);
            Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
            var click = Array.FindIndex(lines, l => l.StartsWith("click at world point (2.5, 0, 5.5), screen (", StringComparison.Ordinal));
            Assert.True(click >= 0, string.Join("\n", lines.TakeLast(30)));
            // Moves logged before the click are skipped, and only the targets are kept.
            var moves = lines.Skip(click).Select(l => Move().Match(l)).Where(m => m.Success)
                .Select(m => (X: F(m.Groups[3].Value), Z: F(m.Groups[4].Value))).ToList();
            Assert.NotEmpty(moves);
            // The walk ends at the clicked point, as a player's click on the ground does.
            Assert.InRange(moves[^1].X, 2.2f, 2.8f);
            Assert.InRange(moves[^1].Z, 5.2f, 5.8f);
            Assert.Contains(lines, l => Regex.IsMatch(l, @"^session hero: \d+,\d+$"));
            Assert.Contains(lines, l => l.StartsWith("session entities: 1000", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task WithoutAScheduleTheSampleSessionIsPlayed()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("play-for", "2", "--headless", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        Assert.Contains(lines, l => l.StartsWith("click at world point (2.5, 0, 6), screen (", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALevelNeverReachedFailsWithTheStepItWaitedIn()
    {
        // The silenced tryScene request keeps the level from being entered, so the 4 s limit for
        // becoming playable ends the run with exit code 1.
        var (exit, _, error) = await ChecksProgram.RunAsync("play-for", "5", "--headless", "--until-playable", "4",
            "--local-fault", "logic:tryScene=silence", "--content", BuiltContent.Root);
        Assert.Equal(1, exit);
        Assert.Matches(@"not playable after 4 s: waiting in \S", error);
    }

    /// <summary>
    /// The log writes a decimal point, which a culture with decimal commas would misread.
    /// </summary>
    private static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
