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

    // A logic link to the peer whose packets go to the protocol manager, as after the handshake.
    private void ConnectLogicToPeer()
    {
        Assert.True(w.Network.Connect("127.0.0.1", mPeer.Port, w.Proto.RecvProto, false));
        mPeer.Accept();
        // Frames the client sends (the long polls) pile up unread in the peer's buffers, which hold far more.
        w.Proto.specialPaused = true;
        w.Proto.specialPaused = false;
    }

    private int Poll => Assert.Single(w.Proto.SessionList);

    // Answers the waiting long poll with one packed batch body and runs the main loop until the next poll is out.
    private void AnswerPoll(byte[] body)
    {
        var poll = Poll;
        mPeer.Write(KvConnectionTests.Frame(ProtoManagerTests.Packet(poll, body)));
        Assert.True(w.Run(() => w.Proto.SessionList.Count == 1 && w.Proto.SessionList[0] != poll), "the poll was not answered");
    }

    private static byte[] BatchOf(int tag, byte[] message)
    {
        var body = new List<byte> { 1, (byte)(tag >> 8), (byte)tag, (byte)(message.Length >> 8), (byte)message.Length };
        body.AddRange(message);
        return SampleProto.Pack(body.ToArray());
    }

    // "pushEvent" with retcode 0 and a message list of empty entries: 6 bytes each on the wire.
    private static byte[] PushOfEmptyEntries(int count)
    {
        var message = new List<byte> { 2, 0, 2, 0, 0, 0 };
        message.AddRange(BitConverter.GetBytes(count * 6));
        for (var i = 0; i < count; i++)
        {
            message.AddRange(new byte[] { 2, 0, 0, 0, 0, 0 });
        }
        return message.ToArray();
    }

    // A full collection without running finalizers: other tests' objects finalized here could disturb them.
    private static long HeapAfterCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    // 10 000 entries take more tables than the pool keeps; 2 000 fit it, and the pool hands each push's
    // list to another table: without a trim every one of them would grow to the list's size.
    [Theory]
    [InlineData(10000, 300)]
    [InlineData(2000, 400)]
    public void PushesOfLongArraysLeaveTheClientsMemoryBounded(int entries, int pushes)
    {
        var seen = 0;
        ProtoHelper.RegProto("pushEvent", _ => seen++, null);
        ConnectLogicToPeer();
        var push = BatchOf(202, PushOfEmptyEntries(entries));
        for (var i = 0; i < 5; i++)
        {
            AnswerPoll(push);
        }
        var before = HeapAfterCollection();
        for (var i = 0; i < pushes; i++)
        {
            AnswerPoll(push);
        }
        var grown = HeapAfterCollection() - before;
        Assert.Equal(pushes + 5, seen);
        Assert.True(grown < 8 << 20, (grown >> 20) + " MB kept after " + pushes + " pushes");
        Assert.InRange(SpCache.Instance().GetRecvCount(), 1, SpCache.MAX_FREE_TABLES);
        Assert.DoesNotContain(mLog.Lines, l => l.Type is Kelvarn.Engine.LogType.Error or Kelvarn.Engine.LogType.Exception);
    }

    [Fact]
    public void PackedZeroHeadersStopUnpackingAtTheFirstOverflow()
    {
        ConnectLogicToPeer();
        // 60 000 zero headers would unpack to 480 000 zero bytes.
        AnswerPoll(new byte[60000]);
        var line = Assert.Single(mLog.Lines, l => l.Text.StartsWith("parse special data failure", StringComparison.Ordinal)).Text;
        var unpacked = int.Parse(line[(line.LastIndexOf(' ') + 1)..line.LastIndexOf('-')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(unpacked, 65536, 65536 + 8);
        Assert.True(w.Network.IsConnected());
    }

    [Fact]
    public void AnArrayElementThatReadsPastItsSizeFailsTheMessage()
    {
        var seen = new List<string>();
        ProtoHelper.RegProto("pushEvent", p => seen.Add("push"), null);
        ConnectLogicToPeer();
        // One entry {type 3, msg "abc"} declared 6 bytes long (its slots only) in an array part of 10 bytes:
        // its string lies behind the array, at the end of the message.
        var message = new List<byte> { 2, 0, 2, 0, 0, 0 };
        message.AddRange(BitConverter.GetBytes(10));
        message.AddRange(BitConverter.GetBytes(6));
        message.AddRange(new byte[] { 2, 0, 8, 0, 0, 0 });
        message.AddRange(BitConverter.GetBytes(3));
        message.AddRange("abc"u8.ToArray());
        AnswerPoll(BatchOf(202, message.ToArray()));
        Assert.Empty(seen);
        Assert.Equal(1, mLog.Count("special sproto parse error: 202"));

        // The same entry declared with its whole size decodes.
        message[6] = 17;
        message[10] = 13;
        AnswerPoll(BatchOf(202, message.ToArray()));
        Assert.Equal(new[] { "push" }, seen);
    }

    [Fact]
    public void AnArrayElementThatDoesNotDecodeFailsTheMessage()
    {
        var lists = new List<int>();
        ProtoHelper.RegProto("pushEvent", p => lists.Add(p.originObj!["msgList"]!.Count), null);
        ConnectLogicToPeer();
        // Two empty entries around one with a value for tag 100, which the entry type does not have.
        var message = new List<byte> { 2, 0, 2, 0, 0, 0 };
        message.AddRange(BitConverter.GetBytes(22));
        message.AddRange(new byte[] { 2, 0, 0, 0, 0, 0, 6, 0, 0, 0, 2, 0, 199, 0, 2, 0, 2, 0, 0, 0, 0, 0 });
        AnswerPoll(BatchOf(202, message.ToArray()));
        Assert.Empty(lists);
        Assert.Equal(1, mLog.Count("special sproto parse error: 202"));

        // The value for tag 0 (the entry's "type") and a skip instead: all three entries decode.
        message[^10] = 2;
        message[^8] = 1;
        AnswerPoll(BatchOf(202, message.ToArray()));
        Assert.Equal(new[] { 3 }, lists);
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
