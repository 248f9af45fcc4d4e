using System.Globalization;
using System.Text.RegularExpressions;
using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The session's walk in the streamed level, headless in a process of its own with the built content: the server
/// sends the hero there, the scripts' camera follows it and the streamer loads and releases chunks around it.
/// </summary>
[Collection("ChecksProgram")]
public sealed partial class StreamedWalkRunTests
{
    [GeneratedRegex(@"chunks around \((-?\d+), (-?\d+)\): (\d+) loaded, (\d+) released")]
    private static partial Regex ChunkLine();

    [GeneratedRegex(@"^\[logic\] move \([-\d.]+, [-\d.]+, ([-\d.]+)\) to \([-\d.]+, [-\d.]+, ([-\d.]+)\)")]
    private static partial Regex Move();

    [Fact]
    public async Task WalkingInTheStreamedLevelLoadsTheChunksAheadAndReleasesThoseLeftBehind()
    {
        // The scenario sends the hero into the streamed level at 25 s and back at 40 s.
        var file = Path.GetTempFileName();
        File.WriteAllLines(file, ["# walk ahead in the streamed level", "29-38 key W"]);
        try
        {
            var (exit, lines, error) = await ChecksProgram.RunAsync("play-for", "38", "--headless", "--verbose", "--server-log", "--schedule", file, "--content", BuiltContent.Root);
            Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
            Assert.Contains(lines, l => l.Contains("[logic] scenario: the hero goes to scene 1002", StringComparison.Ordinal));
            var entered = Array.FindIndex(lines, l => l.Contains("[Game] entered scene 1002", StringComparison.Ordinal));
            Assert.True(entered >= 0, "the streamed level was not entered: " + string.Join("\n", lines.TakeLast(30)));
            Assert.Contains(lines.Skip(entered), l => l.Contains("[Camera] following hero", StringComparison.Ordinal) && l.Contains("in scene 1002", StringComparison.Ordinal) && l.Contains("streaming around it", StringComparison.Ordinal));

            var moves = lines.Skip(entered).Select(l => Move().Match(l)).Where(m => m.Success).Select(m => F(m.Groups[2].Value)).ToList();
            Assert.NotEmpty(moves);
            Assert.True(moves.Max() - moves.Min() > 32f, "the hero walked less than a chunk: " + moves.Min() + " to " + moves.Max());
            // Once the level stands, each step of the streamer's centre loads the row ahead and releases the row behind.
            var steps = lines.Skip(entered).Select(l => ChunkLine().Match(l)).Where(m => m.Success && m.Groups[4].Value != "0")
                .Select(m => (Z: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Loaded: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Released: int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();
            Assert.True(steps.Count >= 1, "no chunk was released while the hero walked: " + string.Join("\n", lines.Skip(entered).Where(l => l.Contains("chunks", StringComparison.Ordinal))));
            Assert.All(steps, s => Assert.True(s.Loaded > 0 && s.Loaded == s.Released, "a step loaded " + s.Loaded + " and released " + s.Released));
            Assert.Equal(steps.Select(s => s.Z).Order(), steps.Select(s => s.Z));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static float F(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
