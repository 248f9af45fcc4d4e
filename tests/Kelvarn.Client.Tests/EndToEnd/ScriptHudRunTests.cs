/*
 * Runs the desktop program until it is playable and reads the title report it prints at the end.
 */
using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The sample scripts' head titles in the desktop program's own run, headless, against the local servers.</summary>
[Collection("ChecksProgram")]
public sealed class ScriptHudRunTests
{
    [Fact]
    public async Task The_sample_scripts_give_the_hero_and_the_servers_entities_their_titles_on_screen()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("until-playable", "60", "--headless", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        Assert.Contains(lines, l => l.Contains("[Hud] ready: font true", StringComparison.Ordinal));
        var report = Assert.Single(lines, l => l.StartsWith("title anchors: ", StringComparison.Ordinal));
        // The report is a count followed by the titles, split at spaces. The first word must be at
        // least 5, a "-" in place of the first title fails, and the words after the count are the
        // titles on screen.
        var words = report["title anchors: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(int.Parse(words[0]) >= 5, report);
        Assert.NotEqual("-", words[1]);
        Assert.True(words.Length - 1 >= 5, "fewer than 5 titles on screen: " + report);
    }
}
