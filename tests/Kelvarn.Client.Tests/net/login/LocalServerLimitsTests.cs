/*
 * Runs the local login and logic servers against their limits: handshake index order, frame size,
 * idle time, connection cap and log length. Tests with a NetWorld drive the client through login,
 * then check its state and the server's log; the connection cap test uses raw sockets alone, and
 * the log test needs no connection. Network results arrive later than the step that causes them,
 * so they are awaited with w.Run, Wait.Until or a blocking read.
 */
using System.Net.Sockets;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Net;

/// <summary>The local servers catch what a real server would and never write a frame its 2-byte length cannot carry.</summary>
[Collection("Net")]
public sealed class LocalServerLimitsTests
{
    // A client that starts its indexes over replays index 1: right after its first handshake (an exact
    // replay of the last index accepted) or after a second one with a higher index.
    [Theory]
    [InlineData(false, "(index 1 not above 1)")]
    [InlineData(true, "(index 1 not above ")]
    public void AHandshakeIndexNotAboveTheLastOneOfItsSubidIsRefused(bool secondHandshake, string reason)
    {
        using var log = new LogCapture();
        using var w = new NetWorld();
        w.LoginToRoleList();
        if (secondHandshake)
        {
            // The same subid again with the next index is a fresh handshake.
            w.Network.Disconnect();
            w.Login.Stop();
            ConnectHelper.ConnectLogic();
            // The second 200 OK shows that the server has accepted the higher index before index 1
            // comes back below.
            Assert.True(w.Run(() => w.LogicServer.Log.Lines.Count(l => l.Contains("handshake 200 OK", StringComparison.Ordinal)) == 2));
        }

        w.Network.Disconnect();
        w.Login.Stop();
        // DoClean makes the client count its indexes from the start, so the next handshake carries
        // 1 again. A plain reconnect, as in the branch above, carries the next index and is
        // accepted.
        w.Proto.DoClean();
        ConnectHelper.ConnectLogic();
        Assert.True(w.Run(() => w.Shell.Calls.Contains("Relogin(False)")));
        // After a second handshake the expected text stops before the last accepted index, so that
        // number is not pinned.
        Assert.True(w.LogicServer.Log.Contains("handshake 403 Forbidden " + reason), string.Join("\n", w.LogicServer.Log.Lines));
        Assert.True(log.Has("connect logic failure:403 Forbidden"));
        Assert.False(w.Login.isLogicConnected);
    }

    [Fact]
    public void TwoHundredFiftyFivePushesOverSixtyFourKilobytesArriveWhole()
    {
        using var w = new NetWorld();
        w.LogicServer.AddRole("tester", new LogicRole(90, "hero", 2, 1, 1001, 1, 0, 0, 0));
        w.LoginToRoleList();
        w.Login.EnterGame();
        Assert.True(w.Run(() => w.Login.isLogicLogined));
        var seen = new List<(int Type, string Text)>();
        ProtoHelper.RegProto("pushEvent", p =>
        {
            var entry = p.originObj!["msgList"]!["0"]!;
            seen.Add((entry["type"]!.AsInt(), entry["msg"]!.AsString()!));
        }, null);

        var rng = new System.Random(3);
        var texts = Enumerable.Range(0, 255)
            .Select(_ => new string(Enumerable.Range(0, 400).Select(_ => (char)rng.Next('A', 'z')).ToArray())).ToList();
        // The index travels as type, so comparing the received pairs with texts checks order and
        // loss as well as content.
        var messages = texts.Select((t, i) => SampleProto.Table(("retcode", 0),
            ("msgList", SampleProto.Array(SampleProto.Table(("type", i), ("msg", t)))))).ToArray();
        // 255 * 400 is 102,000 characters, more than the 65,535 bytes a 2-byte length can state.
        Assert.True(messages.Length * 400 > 65536);
        // Queued while no poll is held, then answered as one batch that must be split.
        w.LogicServer.Push("pushEvent", messages);
        foreach (var m in messages)
        {
            m.DestroyObj();
        }
        // Pausing and resuming gets a long poll sent, which the queued pushes then answer.
        w.Proto.specialPaused = true;
        w.Proto.specialPaused = false;
        Assert.True(w.Run(() => seen.Count == 255), seen.Count + " pushes; " + string.Join("\n", w.LogicServer.Log.Lines.TakeLast(5)));
        Assert.Equal(texts.Select((t, i) => (i, t)), seen);
        // Two or more event lines in the log show that the batch was split.
        Assert.True(w.LogicServer.Log.Lines.Count(l => l.Contains("events ", StringComparison.Ordinal)) >= 2);
        Assert.False(w.LogicServer.Log.Contains("refused"));

        // One event that no frame can carry is dropped, not written.
        w.LogicServer.PushRaw(202, new byte[70000]);
        // Splitting works between events, so a single one of 70,000 bytes cannot be brought under
        // 65,535.
        Assert.True(w.Run(() => w.LogicServer.Log.Contains("with 70000 bytes fits no frame: dropped")));
        Assert.True(w.Network.IsConnected());
    }

    [Fact]
    public void IdleSocketsAtTheCapAreClosedSoAnHonestLoginGetsIn()
    {
        using var w = new NetWorld();
        // Two idle sockets per server fill the cap, so the login further down gets in only once
        // the idle timeout has freed places.
        w.LoginServer.MaxConnections = 2;
        w.LogicServer.MaxConnections = 2;
        w.LoginServer.IdleTimeout = TimeSpan.FromMilliseconds(300);
        w.LogicServer.IdleTimeout = TimeSpan.FromMilliseconds(300);
        var idle = new List<Socket>();
        try
        {
            foreach (var port in new[] { w.LoginServer.Port, w.LoginServer.Port, w.LogicServer.Port, w.LogicServer.Port })
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                idle.Add(s);
                s.Connect(TestServerInfo.LoopbackHost, port);
            }
            // The servers close them; a read sees the end once what was sent (the login challenge) is read.
            foreach (var s in idle)
            {
                // If a server never closes, the read throws after 10 seconds instead of hanging
                // the test.
                s.ReceiveTimeout = 10000;
                while (s.Receive(new byte[256]) > 0)
                {
                }
            }
            // A socket can see the end of the stream before the server has written its log line,
            // so the log is awaited too.
            Wait.Until(() => w.LoginServer.Log.Lines.Count(l => l.EndsWith("client closed", StringComparison.Ordinal)) >= 2
                && w.LogicServer.Log.Lines.Count(l => l.EndsWith("client closed", StringComparison.Ordinal)) >= 2, "idle clients closed");
            w.LoginToRoleList();
            Assert.False(w.LoginServer.Log.Contains("connection refused"));
            Assert.False(w.LogicServer.Log.Contains("connection refused"));
            Assert.True(w.LogicServer.Log.Contains("idle client closed"));
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClientOverTheConnectionCapIsClosedOnArrival(bool login)
    {
        using var servers = LocalServers.Start(TestContent.ProtoFolder);
        var port = login ? servers.Login.Port : servers.Logic.Port;
        var serverLog = login ? servers.Login.Log : servers.Logic.Log;
        if (login)
        {
            servers.Login.MaxConnections = 2;
            servers.Login.Fault = LoginFault.Silent;
        }
        else
        {
            servers.Logic.MaxConnections = 2;
        }
        var clients = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                clients.Add(s);
                s.Connect(TestServerInfo.LoopbackHost, port);
                // Waiting for each client to be counted fixes the order of arrival. The expected
                // counts are 1, 2 and 2, since the third is not to be logged as connected.
                Wait.Until(() => serverLog.Lines.Count(l => l.EndsWith("client connected", StringComparison.Ordinal)) == Math.Min(i + 1, 2)
                    || serverLog.Contains("connection refused"), "client " + i);
            }
            clients[2].ReceiveTimeout = 10000;
            // Zero bytes means an orderly close; a reset or a timeout would throw.
            Assert.Equal(0, clients[2].Receive(new byte[16]));
            Assert.True(serverLog.Contains("connection refused: 2 clients already"));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void AServerLogKeepsItsNewestLines()
    {
        var log = new ServerLog("t");
        // MaxLines + 5 writes push out 0 to 4, which leaves 5 as the oldest line.
        for (var i = 0; i < ServerLog.MaxLines + 5; i++)
        {
            log.Write(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(ServerLog.MaxLines, log.Lines.Count);
        Assert.Equal("[t] 5", log.Lines[0]);
    }
}
