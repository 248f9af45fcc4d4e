using System.Text.Json.Nodes;
using Kelvarn.Client.Tests.Content;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>The desktop program started by the PC launcher, against the launcher's stand-in.</summary>
[Collection("ChecksProgram")]
public sealed class LauncherRunTests
{
    [Fact]
    public async Task TheLauncherSeesOneConnectionOneReportTheLoginAndTheExitCommand()
    {
        using var launcher = new LauncherStandIn();
        var (exit, lines, error) = await ChecksProgram.RunAsync(
            ["until-playable", "60", "--headless", "--content", BuiltContent.Root, "--channel", "kv_qq_windows",
                "--launcher-report", launcher.Reports.BaseUrl, .. launcher.ClientArguments("abc", "K1", "P1")]);
        Assert.True(exit == 0, "exit " + exit + ": " + error + string.Join("\n", lines.TakeLast(20)));

        Assert.Equal(["/websocket/abc"], launcher.ConnectionPaths);
        var report = Assert.Single(launcher.Reports.Requests);
        Assert.Equal(("POST", LauncherStandIn.ReportPath), (report.Method, report.Path));
        Assert.StartsWith("application/json", report.Header("Content-Type"));
        var body = JsonNode.Parse(report.Body)!.AsObject();
        // Compared as a sequence, so the order of the fields counts as well as their names.
        Assert.Equal(["log_time", "userip", "openid", "channelkey"], body.Select(p => p.Key));
        Assert.Equal(("abc", "kv_qq_windows"), ((string)body["openid"]!, (string)body["channelkey"]!));
        // The body has to span several lines; JSON written on a single line fails here.
        Assert.Contains('\n', report.Body);

        // The launcher's account is the login: user type 0, platform key "kv", open id.
        Assert.Contains(lines, l => l.StartsWith("[login] token user=0kvabc ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("first playable frame after ", StringComparison.Ordinal));
        // The exit command must be the last message, with nothing sent after it.
        Assert.Equal(MsgHandler.EXIT_COMMAND, launcher.Messages.LastOrDefault());
        Assert.DoesNotContain(lines, l => l.Contains("K1", StringComparison.Ordinal) && l.Contains("sign", StringComparison.Ordinal));
    }
}
