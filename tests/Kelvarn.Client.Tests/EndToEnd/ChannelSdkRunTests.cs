using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The game on an SDK channel, headless: the simulated SDK starts, logs in when the scripts ask and names the account.</summary>
// The runs share the program folder (its streaming assets and logs): one at a time.
[Collection("ChecksProgram")]
public sealed class ChannelSdkRunTests
{
    [Fact]
    public async Task OnAnSdkChannelTheLoginServerGetsTheSdkAccountAndTheRunReachesTheGame()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync(
            "until-playable", "60", "--headless", "--verbose", "--server-log", "--content", BuiltContent.Root, "--channel", "kv_sim_android");
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        int At(string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        // The SDK logs in only when the scripts ask, and the login server gets its account after that.
        var order = new[]
            {
                "[Log] Callback->OnInitSuc", "[Log] InitSdk :: is done", "[Log] [Main] asking the channel SDK of kv_sim_android for its login",
                "[Log] [sdk] login()", "[Log] Callback->OnLoginSuc", "[Log] [Main] channel SDK login as sim-1001", "[login] token user=7kvsim-1001 ",
                "first playable frame after ",
            }
            .Select(At).ToArray();
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", lines.TakeLast(30))));
        Assert.True(order.Zip(order.Skip(1)).All(p => p.First < p.Second), string.Join(", ", order) + "\n" + string.Join("\n", lines.TakeLast(30)));
        Assert.Single(lines, l => l.StartsWith("[Log] [sdk] login()", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("channelKey=kv_sim_android", StringComparison.Ordinal) && l.Contains("sign=***(8)", StringComparison.Ordinal));
        // Entering the game is reported to the SDK once, after the update steps.
        var submits = lines.Where(l => l.Contains("[sdk] submitExtraData(", StringComparison.Ordinal)).ToList();
        Assert.Single(submits, l => l.Contains("\"dataType\":3,", StringComparison.Ordinal));
        Assert.Contains(submits, l => l.Contains("\"dataType\":19,", StringComparison.Ordinal));
    }
}
