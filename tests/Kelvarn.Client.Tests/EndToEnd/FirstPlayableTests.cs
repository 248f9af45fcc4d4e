using Kelvarn.Client.Tests.Content;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The desktop program's whole road, headless, against the local servers and the sample content built by the tool.</summary>
[Collection("Engine")]
public sealed class FirstPlayableTests
{
    [Fact]
    public void TheProgramReachesTheFirstPlayableFrameThroughLoginRoleAndSceneChange()
    {
        var data = Path.Combine(Path.GetTempPath(), "kv-e2e-" + Guid.NewGuid().ToString("N"));
        var previous = LocalContent.Root;
        LocalContent.Root = BuiltContent.Root;
        LocalServers? servers = null;
        int code;
        try
        {
            code = Desktop.Program.Run(["--headless", "--until-playable", "60"], data, s => servers = s);
        }
        finally
        {
            LocalContent.Root = previous;
            TryDelete(data);
        }

        Assert.Equal(0, code);
        Assert.NotNull(servers);
        var lines = servers!.Logic.Log.Lines.ToList();
        int At(string request) => lines.FindIndex(l => l.Contains("] request " + request + " ", StringComparison.Ordinal));
        var order = new[] { "loginPlayer", "tryScene", "getPlayerInfo", "enterComplete" }.Select(At).ToArray();
        Assert.All(order, i => Assert.True(i >= 0, "missing request in the logic server's log:\n" + string.Join("\n", lines)));
        Assert.True(order[0] < order[1] && order[1] < order[2] && order[2] < order[3], "requests out of order:\n" + string.Join("\n", lines));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
