/*
 * Checks how MsgHandler reads its port and account from the command line, talks to a launcher over
 * a web socket, and builds a signed login result. The handler takes its arguments from
 * process-wide engine state, so each test sets up a HeadlessHost or a PlatformWorld before
 * constructing one. LauncherStandIn plays the other end of the socket and records paths and
 * messages. Sharing the "Engine" collection keeps these tests from running in parallel with others
 * that use the same static state.
 */
using System.Text.Json.Nodes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Platform;

[Collection("Engine")]
public sealed class MsgHandlerTests
{
    private static HeadlessHost Host(params string[] args) =>
        new(new HeadlessHostOptions { Application = new ApplicationOptions { CommandLine = ["client", .. args] } });

    /// <summary>
    /// Argument order does not matter, and key and pfkey may be missing. A missing id, or a port
    /// that is no number (read as 0), makes the application quit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "port=9000", "id=abc" }, 9000, "abc", "", "", false)]
    [InlineData(new[] { "id=abc", "port=9000", "pfkey=P" }, 9000, "abc", "", "P", false)]
    [InlineData(new[] { "port=9000", "id=abc", "key=K" }, 9000, "abc", "K", "", false)]
    [InlineData(new[] { "port=9000" }, 9000, "", "", "", true)]
    [InlineData(new[] { "id=abc", "port=x" }, 0, "abc", "", "", true)]
    public void TheLaunchersArgumentsGiveTheAccountAndAMissingOneQuits(string[] args, int port, string id, string key, string pfkey, bool quits)
    {
        using var host = Host(args);
        var h = new MsgHandler("app", "1", "0", "1");

        Assert.Equal((port, id, key, pfkey), (h.Port, h.openID, h.openKey, h.Pfkey));
        Assert.Equal(quits, Application.IsQuitting);
        if (!quits)
        {
            Assert.Equal("/websocket/" + id, h.Address.AbsolutePath);
        }
    }

    [Fact]
    public void TheOpenIdIsOnePathSegment()
    {
        // The slashes become %2F and the space %20, so an id with ".." in it cannot climb or add
        // path segments.
        using var host = Host("port=1", "id=a/../b c");
        Assert.Equal("/websocket/a%2F..%2Fb%20c", new MsgHandler("", "", "", "").Address.AbsolutePath);
    }

    [Fact]
    public void CommandsReachTheLauncherOnlyWhileConnectedAndTheSizeMustBeWholeNumbers()
    {
        // Declared before the host, so it is disposed after it and outlives the client's
        // connection.
        using var launcher = new LauncherStandIn();
        using var host = Host(launcher.ClientArguments("abc", "K", "P"));
        var h = new MsgHandler("app", "1", "0", "1");
        // Closing before init must be harmless and must not create a socket.
        h.Close();
        Assert.Null(h.webSocket);

        h.init();
        Assert.True(host.RunUntilWithWorkers(h.IsConnected, 500));
        h.OpenWebWindow("T \"x\"", "http://127.0.0.1/a", "800", "600");
        // Width and height are written into the JSON without quotes, so this text would add a key
        // of its own. It is no whole number, so the command is dropped, leaving two messages: the
        // first window and the exit command sent by Close.
        h.OpenWebWindow("T", "u", "800,\"evil\":1", "600");
        h.Close();
        Assert.False(h.IsConnected());
        Assert.True(SpinWait.SpinUntil(() => launcher.Messages.Count == 2, 3000));

        Assert.Equal(["{\"cmd\":\"open_web\", \"caption\":\"T \\\"x\\\"\", \"url\":\"http://127.0.0.1/a\", \"width\":800,\"height\":600}",
            MsgHandler.EXIT_COMMAND], launcher.Messages);
        Assert.Equal(["/websocket/abc"], launcher.ConnectionPaths);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void TheLoginIsSignedAndItsFlagsAreAnythingButZero(string flag, bool expected)
    {
        using var w = new PlatformWorld("{\"channelKey\":\"kv_qq_windows\"}", withBridge: false);
        var h = new MsgHandler("app-key", "3", flag, flag) { openID = "abc", openKey = "K", Pfkey = "P" };
        var json = string.Empty;
        // The callback only leaves a marker. It has to be registered before loginSuc, because the
        // marker is checked right after that call.
        EventDispatcher.Instance.Register(KvEventType.OnSdkLoginCallback,
            (ThreeDelegate<int, long, int>)((_, _, _) => json = "seen"));
        h.loginSuc();

        var result = w.Manager.GetLoginResult();
        Assert.Equal("seen", json);
        Assert.Equal((true, expected, expected, "abc", "K", "P", 3), (result.isSuc, result.isShowCenter, result.isSwitchAccount, result.openId,
            result.openKey, result.pfkey, result.channelId));
        // The timestamp is chosen inside loginSuc, so the expected sign is recomputed from the one
        // in the result. Field order and lower-case hex both count.
        var sign = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(
            "gameAppkey=app-key&userType=3&openId=abc&timestamp=" + result.timestamp)));
        Assert.Equal(sign, result.serverSign);
        Assert.DoesNotContain(w.Log, l => l.Contains("app-key", StringComparison.Ordinal) || l.Contains(sign, StringComparison.Ordinal));
    }

    [Fact]
    public void TheReportIsIndentedJsonInItsOrder()
    {
        // Parsing and writing the body again drops the indentation, so this compares keys and
        // order. The newline check below covers the indentation.
        var body = JsonNode.Parse(MsgHandler.ReportBody(1700000000, "10.0.0.2", "abc", "kv_qq_windows"))!.AsObject();
        Assert.Equal("{\"log_time\":1700000000,\"userip\":\"10.0.0.2\",\"openid\":\"abc\",\"channelkey\":\"kv_qq_windows\"}", body.ToJsonString());
        Assert.Contains((byte)'\n', MsgHandler.ReportBody(1, "", "", ""));
    }
}
