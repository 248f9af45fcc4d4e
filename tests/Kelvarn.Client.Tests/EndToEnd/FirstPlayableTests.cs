using Kelvarn.Client.Tests.Content;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The desktop program's whole road as a user starts it, headless, in a process of its own: start-up chain, Lua
/// start, login, role, first scene change and the first playable frame, against the local servers it runs and the
/// sample content built by the tool.
/// </summary>
// The runs share the program folder (its streaming assets and logs): one at a time.
[Collection("ChecksProgram")]
public sealed class FirstPlayableTests
{
    [Fact]
    public async Task TheProgramReachesTheFirstPlayableFrameThroughLoginRoleAndSceneChange()
    {
        var (exit, lines, error) = await ChecksProgram.RunAsync("until-playable", "60", "--headless", "--content", BuiltContent.Root);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
        Assert.Contains(lines, l => l.StartsWith("first playable frame after ", StringComparison.Ordinal));
        int At(string request) => Array.FindIndex(lines, l => l.StartsWith("[logic] request " + request + " ", StringComparison.Ordinal));
        var order = new[] { "loginPlayer", "tryScene", "getPlayerInfo", "enterComplete" }.Select(At).ToArray();
        var log = string.Join("\n", lines.Where(l => l.StartsWith("[logic]", StringComparison.Ordinal)));
        Assert.All(order, i => Assert.True(i >= 0, "missing request in the logic server's log:\n" + log));
        Assert.True(order[0] < order[1] && order[1] < order[2] && order[2] < order[3], "requests out of order:\n" + log);
    }

    [Fact]
    public async Task TwoCopiesStartedAtOnceFromOneFolderBothReachThePlayableFrame()
    {
        // Both copies fill the streaming assets afresh, each while the other reads them.
        var streaming = Path.Combine(AppContext.BaseDirectory, "Data", "StreamingAssets");
        if (Directory.Exists(streaming))
        {
            Directory.Delete(streaming, true);
        }

        var runs = await Task.WhenAll(
            ChecksProgram.RunAsync("until-playable", "60", "--headless", "--content", BuiltContent.Root),
            ChecksProgram.RunAsync("until-playable", "60", "--headless", "--content", BuiltContent.Root));

        foreach (var (exit, lines, error) in runs)
        {
            Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));
            Assert.Contains(lines, l => l.StartsWith("first playable frame after ", StringComparison.Ordinal));
        }
    }
}
