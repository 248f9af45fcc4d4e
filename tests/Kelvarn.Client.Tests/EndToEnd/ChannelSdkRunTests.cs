using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The desktop program on an SDK channel, headless: the simulated SDK starts, logs in and names the account.</summary>
// The runs share the program folder (its streaming assets and logs): one at a time.
[Collection("ChecksProgram")]
public sealed class ChannelSdkRunTests
{
    [Fact]
    public async Task OnAnSdkChannelTheLoginServerGetsTheSdkAccountAndTheRunReachesTheGame()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync(
            "until-playable", "60", "--headless", "--content", BuiltContent.Root, "--channel", "kv_sim_android");
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        int At(string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        var order = new[] { "[Log] Callback->OnInitSuc", "[Log] InitSdk :: is done", "[login] token user=7kvsim-1001 ", "first playable frame after " }
            .Select(At).ToArray();
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", lines.TakeLast(30))));
        Assert.True(order[0] < order[1] && order[1] < order[2] && order[2] < order[3], string.Join("\n", lines.TakeLast(30)));
        Assert.Contains(lines, l => l.Contains("channelKey=kv_sim_android", StringComparison.Ordinal) && l.Contains("sign=***(8)", StringComparison.Ordinal));
        // Entering the game is reported to the SDK once, after the update steps.
        var submits = lines.Where(l => l.Contains("[sdk] submitExtraData(", StringComparison.Ordinal)).ToList();
        Assert.Single(submits, l => l.Contains("\"dataType\":3,", StringComparison.Ordinal));
        Assert.Contains(submits, l => l.Contains("\"dataType\":19,", StringComparison.Ordinal));
    }
}
