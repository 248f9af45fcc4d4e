/*
 * Runs the checks program headless in a process of its own and judges the debug tools by its exit
 * code and output lines. One test runs the effect timing case and compares its result lines with
 * the prefabs named in the sample config; the other runs the debug scene and looks for its own
 * verdict and its preview line. A failed exit code is reported with the error text and the last 20
 * lines.
 */
using System.Globalization;
using System.Text.Json;
using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The debug tools in the desktop program, headless: a test case asked for as the scripts do, and the debug scene.</summary>
[Collection("ChecksProgram")]
public sealed class DebugToolRunTests
{
    [Fact]
    public async Task TheEffectTimingCaseWritesAScoredLinePerSampleEffectAndEnds()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("run-case", "TestEffectCase:10|1|0", "--headless", "--frames", "3000", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        var results = lines.Where(l => l.StartsWith("[Log] Path,", StringComparison.Ordinal) || l.StartsWith("[Log] Effects/", StringComparison.Ordinal)).ToList();
        Assert.Equal("[Log] Path,ParticleSystems,Animations,Animators,TrailRenderers,Time(ms),DarwCall,Score", results[0]);
        // Both sides are sorted, so the order of the timing lines does not matter, but a missing
        // or repeated effect fails.
        Assert.Equal(SampleEffectPrefabs(), results.Skip(1).Select(l => l.Split(',')[0]["[Log] Effects/".Length..]).Order());
        // The last three columns are time, DarwCall and score; DarwCall has to be 0 in this run.
        Assert.All(results.Skip(1), l => Assert.Matches(@",-?\d+,0,-?\d+$", l));
        Assert.Contains(lines, l => l.StartsWith("[Log] CaseManager:  TestEffectCase  is Compelte,use ", StringComparison.Ordinal));
        Assert.Contains("run-case: TestEffectCase ended", lines);
    }

    // One line per row of the sample effect table, whatever rows it gains.
    private static IEnumerable<string> SampleEffectPrefabs()
    {
        using var effects = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "config", "effect.json")));
        using var models = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.Root, "config", "model.json")));
        // Follows each effect's modelId to the model row of that key and takes its prefab name; an
        // id without a row throws. The list is built before returning because both documents are
        // disposed on the way out.
        return effects.RootElement.EnumerateObject()
            .Select(row => models.RootElement.GetProperty(row.Value.GetProperty("modelId").GetInt32().ToString(CultureInfo.InvariantCulture)).GetProperty("modelPrefabName").GetString()!)
            .Order().ToList();
    }

    [Fact]
    public async Task TheDebugScenesWalkDragAndZoomChecksPass()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("demo", "debug-scene", "--headless", "--sample-time", "0.6", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        Assert.Contains("debug-scene: all checks passed", lines);
        // Sampling at 0.6 s with a child that starts at 0.5 s puts the child's particles 0.1 s in.
        Assert.Contains(lines, l => l.StartsWith("debug-scene preview: sampled at 0.60 s, length 2.00 s, child starts at 0.50 s, child particles 0.10 s in, child shown: yes", StringComparison.Ordinal));
    }
}
