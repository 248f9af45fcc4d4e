using System.Net.Sockets;
using System.Text;

namespace Kelvarn.Client.Tests.Net;

/// <summary>Servers that send what no honest server would, through the client's real sockets and main loop.</summary>
[Collection("Net")]
public sealed class HostileServerTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LogCapture mLog = new();
    private readonly LoopbackPeer mPeer = new();

    public void Dispose()
    {
        mLog.Dispose();
        w.Dispose();
        mPeer.Dispose();
    }

    private void ConnectLoginToPeer()
    {
        ConnectHelper.connectParams.loginServer = "127.0.0.1";
        ConnectHelper.connectParams.loginServerPort = mPeer.Port;
        ConnectHelper.ConnectLogin();
        mPeer.Accept();
    }

    // True once the client closed its end: the peer reads the end of the stream (or a reset).
    private bool PeerSeesClose()
    {
        mPeer.Client.ReceiveTimeout = 10000;
        var sink = new byte[65536];
        try
        {
            while (true)
            {
                if (mPeer.Client.Receive(sink) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    [Fact]
    public void AWriteOfLineEndsClosesTheLoginAfterTheFirstBadLineWithOneReport()
    {
        ConnectLoginToPeer();
        var flood = Enumerable.Repeat((byte)'\n', 65536).ToArray();
        mPeer.Write(flood);
        Assert.True(w.Run(() => !w.Network.IsConnected()), "the login connection stayed open");
        try
        {
            // Further bytes of the hostile server go nowhere.
            mPeer.Write(flood);
        }
        catch (SocketException)
        {
            // Already reset by the client's close.
        }
        w.Host.RunUntilWithWorkers(() => false, 10, 2, 0.02f);
        Assert.True(PeerSeesClose());
        Assert.Equal(1, w.Shell.Count("ShowNetworkError"));
        Assert.Equal(1, mLog.Count("login challenge is not 8 bytes"));
        Assert.Equal(0, w.Login.step);
    }

    [Fact]
    public void LoginDataAfterTheSubidLineIsIgnored()
    {
        ConnectLoginToPeer();
        // The whole exchange in one write, then lines that would undo the login if they were read.
        var challenge = LoginCrypt.randomkey();
        var serverKey = LoginCrypt.randomkey();
        var script = LoginCrypt.base64encode(challenge) + "\n" + LoginCrypt.base64encode(LoginCrypt.dhexchange(serverKey)!) + "\n"
            + "200 " + CryptHelper.Base64Encode("4321") + "\n" + "403 Forbidden\n";
        mPeer.Write(Encoding.ASCII.GetBytes(script));
        Assert.True(w.Run(() => w.Login.subid == 4321), string.Join(",", w.Shell.Calls));
        var secret = w.Login.secret;
        Assert.NotEmpty(secret);
        try
        {
            mPeer.Write("500 Internal Error\nok\n"u8.ToArray());
        }
        catch (SocketException)
        {
            // The client closed the login connection after the subid.
        }
        w.Host.RunUntilWithWorkers(() => false, 10, 2, 0.02f);
        Assert.Equal(4321, w.Login.subid);
        Assert.Equal(secret, w.Login.secret);
        Assert.Equal(new[] { "OnLoginServerSuccess:4321" }, w.Events);
        Assert.DoesNotContain("ShowNetworkError", w.Shell.Calls);
        Assert.Equal(0, mLog.Count("login failure: "));
    }

    [Fact]
    public void AHugeHandshakeAnswerIsLoggedCutWithItsControlCharactersEscaped()
    {
        ProtoManagerTests.GiveSecret(w.Login);
        w.Login.subid = 7;
        ConnectHelper.connectParams.logicServer = "127.0.0.1";
        ConnectHelper.connectParams.logicServerPort = mPeer.Port;
        ConnectHelper.ConnectLogic();
        mPeer.Accept();
        var text = "500 " + new string('A', 60000) + "\u001b[2J\r\nforged line";
        var answer = Encoding.ASCII.GetBytes(text);
        mPeer.Write(new[] { (byte)(answer.Length >> 8), (byte)answer.Length });
        mPeer.Write(answer);
        Assert.True(w.Run(() => w.Shell.Calls.Contains("Relogin(False)")));
        var line = Assert.Single(mLog.Lines, l => l.Text.StartsWith("connect logic failure:", StringComparison.Ordinal)).Text;
        Assert.True(line.Length < 300, line.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.EndsWith("...(" + text.Length + " chars)", line);
        Assert.DoesNotContain(line, c => c < ' ');
    }

    [Theory]
    [InlineData("a\u0000b\\c\u007f", "a\\x00b\\x5cc\\x7f")]
    [InlineData("plain 200 OK", "plain 200 OK")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void PeerTextEscapesControlCharactersAndTheEscapeItself(string? text, string logged)
    {
        Assert.Equal(logged, LogHelper.PeerText(text));
    }
}
