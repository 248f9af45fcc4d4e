/*
 * Checks that fault options written as text change how the local login and logic servers treat a
 * client, and that malformed ones are refused. The connection test starts the servers, applies one
 * parsed option and lets Probe sort what a raw socket meets into an outcome. The route test
 * applies several options to one set of servers and reads the resulting settings instead of
 * connecting.
 */
using System.Net;
using System.Net.Sockets;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.TestServers;

[Collection("Engine")]
public sealed class ConnectFaultTests
{
    /// <summary>
    /// Closed covers both an orderly end and a reset; Silent means the connection stood but nothing
    /// came before the receive timeout.
    /// </summary>
    public enum Seen { Refused, Closed, Silent, Answered }

    // What a client sees within a moment of connecting and, for the logic server, sending a handshake line.
    private static Seen Probe(int port, bool sendFirst)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(IPAddress.Loopback, port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return Seen.Refused;
        }

        if (sendFirst)
        {
            var line = "dXNlcg==@ZG9vcg==#MQ==:1:c2ln"u8.ToArray();
            // The line follows its length in two bytes, high byte first: its 29 bytes are
            // announced as 0, 29.
            socket.Send([(byte)(line.Length >> 8), (byte)line.Length, .. line]);
        }

        // Without a timeout, Receive would block for good on a silent server.
        socket.ReceiveTimeout = 1500;
        var buffer = new byte[64];
        try
        {
            // Zero bytes means the peer ended the stream; any data at all counts as an answer.
            return socket.Receive(buffer) == 0 ? Seen.Closed : Seen.Answered;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return Seen.Silent;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return Seen.Closed;
        }
    }

    [Theory]
    [InlineData("login", ConnectFault.None, Seen.Answered)]
    [InlineData("login", ConnectFault.Refuse, Seen.Refused)]
    [InlineData("login", ConnectFault.Close, Seen.Closed)]
    [InlineData("login", ConnectFault.Silence, Seen.Silent)]
    [InlineData("logic", ConnectFault.None, Seen.Answered)]
    [InlineData("logic", ConnectFault.Refuse, Seen.Refused)]
    [InlineData("logic", ConnectFault.Close, Seen.Closed)]
    [InlineData("logic", ConnectFault.Silence, Seen.Silent)]
    public void ConnectFaultsRefuseCloseOrSilenceNewConnections(string server, ConnectFault fault, Seen expected)
    {
        using var servers = LocalServers.Start(TestContent.ProtoFolder);
        // The None rows may fail to parse, and then no option is applied. In the other rows a
        // failed parse fails the test with the parser's reason.
        Assert.True(SocketFaultOption.TryParse(server + ":connect=" + fault.ToString().ToLowerInvariant(), out var option, out var error)
            || fault == ConnectFault.None, error);
        option?.ApplyTo(servers);
        var port = server == "login" ? servers.Login.Port : servers.Logic.Port;

        // The login server has to speak first, while the logic server is sent a handshake line
        // before its answer is awaited.
        Assert.Equal(expected, Probe(port, sendFirst: server == "logic"));
    }

    [Fact]
    public void LogicRouteFaultsSilenceARequestOrPlaceThePlayer()
    {
        using var servers = LocalServers.Start(TestContent.ProtoFolder);
        Assert.True(SocketFaultOption.TryParse("logic:tryScene=silence", out var silence, out _));
        Assert.True(SocketFaultOption.TryParse("logic:enterComplete=silence", out var second, out _));
        Assert.True(SocketFaultOption.TryParse("logic:tryScene=scene:4321", out var place, out _));
        Assert.True(SocketFaultOption.TryParse("logic:restart=2.5", out var restart, out _));
        silence!.ApplyTo(servers);
        second!.ApplyTo(servers);
        place!.ApplyTo(servers);
        restart!.ApplyTo(servers);

        // Silenced requests add up in the order applied, and placing the player by tryScene does
        // not lift the silence set on the same request.
        Assert.Equal(["tryScene", "enterComplete"], servers.Logic.SilentRequests);
        Assert.Equal(4321, servers.Logic.TrySceneId);
        Assert.Equal(2.5f, servers.Logic.RestartAfterEnterSeconds);
    }

    [Theory]
    [InlineData("login:connect=slow")]
    [InlineData("login:tryScene=silence")]
    [InlineData("logic:tryScene=scene:0")]
    [InlineData("logic:tryScene=scene:x")]
    [InlineData("logic:connect")]
    [InlineData("logic:restart=0")]
    [InlineData("logic:restart=-1")]
    [InlineData("login:restart=2")]
    [InlineData("central:connect=refuse")]
    public void BadSocketFaultsAreRefusedWithAReason(string text)
    {
        Assert.False(SocketFaultOption.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
