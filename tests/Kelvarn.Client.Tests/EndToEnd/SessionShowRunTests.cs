using System.Text.RegularExpressions;
using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// What the sample scripts add to the session, headless in a process of its own with the built content: the
/// showcase outlooks, voice over the local servers' fake voice service, and the mount a quick run ends.
/// </summary>
[Collection("ChecksProgram")]
public sealed partial class SessionShowRunTests
{
    [GeneratedRegex(@"\[Roles\] outlooks outlook (\d+), type 15 config 2101: (\d+), type 16 config 5600: (\d+)")]
    private static partial Regex OutlooksLine();

    private static async Task<string[]> Play(params string[] args)
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync(["play-for", .. args, "--headless", "--verbose", "--server-log", "--content", BuiltContent.Root]);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        return lines;
    }

    [Fact]
    public async Task TheScriptsMakeThePlainAndBothFightingOutlooksAndVoiceOpensForTheHero()
    {
        var lines = await Play("3", "--press-keys", "F@0.1");
        var made = lines.Select(l => OutlooksLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(made != null, "the scripts made no outlooks: " + string.Join("\n", lines.Where(l => l.Contains("[Roles]", StringComparison.Ordinal)).Take(20)));
        // The client's registry holds each under the id the script got, as the kind it asked for.
        var expected = made!.Groups[1].Value + ":11:OutlookEntity;" + made.Groups[2].Value + ":15:OutlookFightEntity;" + made.Groups[3].Value + ":16:OutlookFightPetEntity";
        Assert.Contains("session outlooks: " + expected, lines);

        Assert.Contains(lines, l => l.Contains("voice messages through the fake voice SDK", StringComparison.Ordinal));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"voice open for \d+"));
        Assert.Contains("session voice: open", lines);
    }

    [Fact]
    public async Task TheHeroTheScriptsMountStaysMountedWalkingAndAQuickRunDismountsIt()
    {
        var walked = await Play("6", "--press-keys", "W@3-6");
        Assert.Contains(walked, l => l.Contains("[Roles] the hero mounts", StringComparison.Ordinal));
        Assert.Contains("session hero rides: yes", walked);

        var ran = await Play("6", "--press-keys", "W@3-6,Q@4.5-6");
        Assert.Contains(ran, l => l.Contains("[Roles] the hero mounts", StringComparison.Ordinal));
        Assert.Contains("session hero rides: no", ran);
        // It ran on: its moves reached the server after the quick run began.
        Assert.True(ran.Count(l => l.StartsWith("[logic] move ", StringComparison.Ordinal)) > 3);
    }

    [Fact]
    public async Task TheSceneWalkCaseReachesItsFirstLevelAndEveryLevelOfTheSampleTables()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("run-case", "TestSceneCase", "--case-seconds", "60", "--headless", "--verbose", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        var walk = lines.SkipWhile(l => !l.Contains("TestSceneCase case is Enter", StringComparison.Ordinal)).ToList();
        // The case's own first level, then the tables' levels, each entered.
        foreach (var level in new[] { 1904, 1001, 1002 })
        {
            Assert.Contains(walk, l => l.Contains("[Game] entered scene " + level, StringComparison.Ordinal));
        }
        Assert.Contains(walk, l => l.Contains("[Camera] following hero", StringComparison.Ordinal) && l.Contains("in scene 1904 from 14.0 m", StringComparison.Ordinal));
        Assert.Contains(walk, l => l.Contains("TestSceneCase  is Compelte", StringComparison.Ordinal));
    }
}
