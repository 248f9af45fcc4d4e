/*
 * Checks the client's packet layer from both ends: the bytes it writes and what it does with
 * replies. Outgoing tests connect a loopback peer, send through w.Proto and read the frames back
 * off the socket; incoming tests hand a packet made by Packet straight to RecvProto. Sessions and
 * the packet index are counted apart, and many expected values rest on how far each has got, so
 * the order of sends matters. A handshake needs GiveSecret first, and ReadFrame needs Connect
 * first.
 */
using System.Text;

namespace Kelvarn.Client.Tests.Net;

[Collection("Net")]
public sealed class ProtoManagerTests : IDisposable
{
    private readonly NetWorld w = new(servers: false);
    private readonly LogCapture mLog = new();
    private LoopbackPeer? mPeer;

    public void Dispose()
    {
        mLog.Dispose();
        w.Dispose();
        mPeer?.Dispose();
    }

    /// <summary>Runs the client's side of the login key exchange with both server lines in one chunk, as on a new login connection.</summary>
    internal static void GiveSecret(LoginManager login)
    {
        // The exchange has to be started before the lines arrive. The first line is the challenge,
        // the second the server's public value, both in base64 and ended by a newline.
        login.BeginLoginConnection();
        var challenge = LoginCrypt.randomkey();
        var serverKey = LoginCrypt.randomkey();
        var lines = LoginCrypt.base64encode(challenge) + "\n" + LoginCrypt.base64encode(LoginCrypt.dhexchange(serverKey)!) + "\n";
        login.OnRecvLogin(new ByteBuf(Encoding.ASCII.GetBytes(lines)));
    }

    private LoopbackPeer Connect()
    {
        mPeer = new LoopbackPeer();
        Assert.True(w.Network.Connect("127.0.0.1", mPeer.Port, _ => { }, false));
        mPeer.Accept();
        return mPeer;
    }

    private byte[] ReadFrame()
    {
        // The head is the packet's length in two bytes, high byte first, not counting itself: 0x00
        // 0x32 means 50 bytes follow. Frames come in the order sent, so earlier ones must be read
        // off first.
        var head = mPeer!.Read(2);
        return mPeer.Read((head[0] << 8) | head[1]);
    }

    private byte[] Unscramble(byte[] packet)
    {
        // XOR undoes itself, so the same key restores the packet. The key is read at this moment,
        // so call this before the login's key changes. The copy lets the caller still compare the
        // bytes as sent.
        var key = w.Login.cryptKey;
        var plain = (byte[])packet.Clone();
        for (var i = 0; i < Math.Min(plain.Length, 32); i++)
        {
            plain[i] ^= key[i % w.Login.cryptLen];
        }
        return plain;
    }

    private static int Int(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private static ByteBuf Reply(int session, byte[] body) => new(Packet(session, body));

    /// <summary>A received packet: session, body and the five trailing bytes the client skips.</summary>
    internal static byte[] Packet(int session, byte[] body)
    {
        // With an empty body this is 9 bytes, the shortest packet that gets past the short-packet
        // check. The last five bytes stay zero.
        var packet = new byte[4 + body.Length + 5];
        packet[0] = (byte)(session >> 24);
        packet[1] = (byte)(session >> 16);
        packet[2] = (byte)(session >> 8);
        packet[3] = (byte)session;
        body.CopyTo(packet, 4);
        return packet;
    }

    private SpTypeManager Types => w.Proto.rpc!.AttachTypeManager!;

    private byte[] Batch(params (int Tag, byte[] Message)[] entries)
    {
        // The count is one byte, so a batch holds up to 255 entries; tag and length take two bytes
        // each, high byte first. A three-byte message under tag 202 gives 1, 0, 202, 0, 3 and the
        // message. The whole is packed once at the end.
        var body = new List<byte> { (byte)entries.Length };
        foreach (var (tag, message) in entries)
        {
            body.AddRange(new[] { (byte)(tag >> 8), (byte)tag, (byte)(message.Length >> 8), (byte)message.Length });
            body.AddRange(message);
        }
        return SampleProto.Pack(body.ToArray());
    }

    private byte[] PushMessage(int retcode)
    {
        var t = SampleProto.Table(("retcode", retcode));
        var bytes = SampleProto.Encode(Types, "pushEvent.request", t);
        t.DestroyObj();
        return bytes;
    }

    // Starts the long poll (it goes nowhere without a connection) and returns its session.
    private int StartPoll()
    {
        // Going from paused to unpaused is what sends the poll; setting true first makes sure
        // there is such a change. Assert.Single also proves that just one poll is waiting.
        w.Proto.specialPaused = true;
        w.Proto.specialPaused = false;
        return Assert.Single(w.Proto.SessionList);
    }

    [Fact]
    public void PacketsCarrySessionTagBodyAndIndexScrambledInTheirFirst32Bytes()
    {
        GiveSecret(w.Login);
        Assert.Equal(2, w.Login.step);
        Connect();
        // Cleaning first makes the handshake the packet with index 1, the number between the
        // colons below.
        w.Proto.DoClean();
        w.Proto.SendHandshake("tester", "server1");
        var handshake = Encoding.ASCII.GetString(ReadFrame());
        Assert.StartsWith("dGVzdGVy@c2VydmVyMQ==#MA==:1:", handshake);
        var text = handshake.Substring(0, handshake.LastIndexOf(':'));
        Assert.Equal(LoginCrypt.base64encode(LoginCrypt.hmac64(LoginCrypt.hashkey(text), w.Login.secret)!), handshake.Substring(text.Length + 1));
        // A second handshake uses up index 2 but takes no session, so the request below has
        // session 1 and index 3.
        w.Proto.SendHandshake("tester", "server1");
        Assert.Contains(":2:", Encoding.ASCII.GetString(ReadFrame()));

        // Forty bytes make the packet 4 + 2 + 40 + 4 = 50 long, so it reaches past the scrambled
        // part.
        var body = Enumerable.Range(1, 40).Select(i => (byte)i).ToArray();
        Assert.Equal(1, w.Proto.SendProto(300, body));
        var sent = ReadFrame();
        Assert.Equal(50, sent.Length);
        var plain = Unscramble(sent);
        Assert.Equal(1, Int(plain, 0));
        Assert.Equal(300, (plain[4] << 8) | plain[5]);
        Assert.Equal(body, plain[6..46]);
        Assert.Equal(3, Int(plain, 46));
        // Past the first 32 bytes nothing is scrambled.
        Assert.Equal(plain[32..], sent[32..]);
        Assert.NotEqual(plain[..32], sent[..32]);

        Assert.Equal(2, w.Proto.SendProto(5, new byte[] { 9, 9 }));
        var small = ReadFrame();
        // 4 + 2 + 2 + 4 = 12 bytes, fewer than 32, so the index at the end is scrambled too.
        Assert.Equal(12, small.Length);
        var smallPlain = Unscramble(small);
        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 5, 9, 9, 0, 0, 0, 4 }, smallPlain);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(smallPlain[i] ^ w.Login.cryptKey[i % 8], small[i]);
        }

        // With the default key a packet leaves as it is.
        w.Login.ResetParam(true);
        // Resetting the login leaves the packet counters alone: the session goes on to 3 and the
        // index to 5.
        w.Proto.SendProto(5, new byte[] { 9, 9 });
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 5, 9, 9, 0, 0, 0, 5 }, ReadFrame());
    }

    /// <summary>
    /// A packet may have 4096 bytes, 10 of them for session, tag and index, so 4086 is the largest
    /// body. A refused send returns 0 and leaves SessionId where it was.
    /// </summary>
    [Fact]
    public void OversizedBodiesAndTagsAreRefusedWithoutTakingASession()
    {
        Connect();
        Assert.Equal(1, w.Proto.SendProto(7, new byte[4086]));
        Assert.Equal(4096, ReadFrame().Length);
        Assert.Equal(0, w.Proto.SendProto(7, new byte[4087]));
        Assert.True(mLog.Has("data length too large:4087 by tag 7"));
        // The tag has two bytes, so 65535 is the largest that fits; 65536 and -1 are refused.
        Assert.Equal(0, w.Proto.SendProto(65536, new byte[1]));
        Assert.True(mLog.Has("tag id is overflow:65536"));
        Assert.Equal(0, w.Proto.SendProto(-1, new byte[1]));
        Assert.Equal(1, w.Proto.SessionId);
        Assert.Equal(2, w.Proto.SendProto(65535, new byte[1]));
    }

    /// <summary>
    /// Needs no peer: the request gets its session without a connection and the reply is handed in
    /// directly. The pause holds back batched events, but not the answer to a named request.
    /// </summary>
    [Fact]
    public void ANamedReplyIsHandledAtOnceEvenDuringAPause()
    {
        var replies = new List<int>();
        ProtoHelper.RegProto("loginPlayer", p => replies.Add(p.retCode), null);
        var session = ProtoHelper.LoginPlayer(55);
        Assert.True(session > 0);
        w.Proto.specialPaused = true;
        var body = SampleProto.Table(("retcode", 3));
        w.Proto.RecvProto(Reply(session, SampleProto.Pack(SampleProto.Encode(Types, "loginPlayer.response", body))));
        body.DestroyObj();
        Assert.Equal(new[] { 3 }, replies);
        Assert.Contains("OnErrorCode:3", w.Events);
        Assert.False(w.Proto.rpc!.HasSession(session));
    }

    [Fact]
    public void BatchEntriesOfTagZeroAreSkippedWithTheirBodyAndAFailingHandlerRunsNoEntryTwice()
    {
        var seen = new List<int>();
        ProtoHelper.RegProto("pushEvent", p =>
        {
            seen.Add(p.retCode);
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("script error");
            }
        }, null);
        var poll = StartPoll();
        // The tag-zero body catches a reader that skips the four head bytes alone: it would take
        // 0xCA 0xFE as the next tag and 1 as its length, and lose step with the entries behind it.
        var batch = Batch((0, new byte[] { 0xCA, 0xFE, 0x00, 0x01, 0x02, 0x03 }), (202, PushMessage(0)), (202, PushMessage(4)));
        w.Proto.RecvProto(Reply(poll, batch));
        Assert.True(mLog.Has("parse single pack error."));
        Assert.Contains(mLog.Lines, l => l.Text.Contains("script error", StringComparison.Ordinal));
        Assert.Equal(new[] { 0, 4 }, seen);
        // More frames run to show that the entry whose handler threw is not queued for another
        // try.
        w.Host.RunFrames(3, 0.02f);
        Assert.Equal(new[] { 0, 4 }, seen);
        Assert.Equal(0, w.Proto.CachedCount);
        // The next poll went out at once; the answered one is forgotten by the RPC too.
        var next = Assert.Single(w.Proto.SessionList);
        Assert.NotEqual(poll, next);
        Assert.False(w.Proto.rpc!.HasSession(poll));
        Assert.True(w.Proto.SpecialWaiting);
    }

    [Fact]
    public void AnEmptyBatchCachesNothingAndEventsWaitForThePause()
    {
        var seen = new List<int>();
        ProtoHelper.RegProto("pushEvent", p => seen.Add(p.retCode), null);
        var poll = StartPoll();
        w.Proto.RecvProto(Reply(poll, Batch()));
        Assert.Equal(0, w.Proto.CachedCount);

        w.Proto.specialPaused = true;
        var second = w.Proto.SessionList.Single();
        w.Proto.RecvProto(Reply(second, Batch((202, PushMessage(1)))));
        Assert.Empty(seen);
        Assert.Equal(1, w.Proto.CachedCount);
        // Paused: no new poll.
        Assert.Empty(w.Proto.SessionList);
        w.Proto.specialPaused = false;
        w.Host.Step(0.02f);
        Assert.Equal(new[] { 1 }, seen);
        Assert.Single(w.Proto.SessionList);
    }

    [Fact]
    public void ABatchThatEndsEarlyKeepsWhatCameBefore()
    {
        var seen = new List<int>();
        ProtoHelper.RegProto("pushEvent", p => seen.Add(p.retCode), null);
        var poll = StartPoll();
        var message = PushMessage(2);
        // Written by hand because Batch writes true lengths. Two entries are announced; the first
        // is whole, and its message must stay under 256 bytes as the length's high byte is fixed
        // at 0.
        var body = new List<byte> { 2, 0, 202, 0, (byte)message.Length };
        body.AddRange(message);
        // The second entry claims 0x1000 = 4096 bytes with none behind it, so it is dropped with
        // one log line.
        body.AddRange(new byte[] { 0, 202, 0x10, 0 });
        w.Proto.RecvProto(Reply(poll, SampleProto.Pack(body.ToArray())));
        Assert.Equal(new[] { 2 }, seen);
        Assert.Equal(1, mLog.Count("special batch entry too long"));
    }

    [Fact]
    public void ShortAndEmptyRepliesAreLoggedAndGoNowhere()
    {
        w.Proto.RecvProto(new ByteBuf(new byte[] { 1, 2, 0xAB }));
        Assert.True(mLog.Has("recv pack data error: 01 02 ab "));
        Assert.Single(w.Shell.Calls, "ShowNetworkError");

        var session = w.Proto.SendProto(9, new byte[] { 1 });
        // Nine bytes pass the length check, but the empty body fails to parse. That is another
        // kind of error and does not raise ShortPackets.
        w.Proto.RecvProto(Reply(session, Array.Empty<byte>()));
        Assert.True(mLog.Has("sproto parse error: " + session));
        Assert.Empty(w.Shell.ScriptReplies);

        // No room for the trailing bytes: short too, and the link was reported already.
        w.Proto.RecvProto(new ByteBuf(new byte[] { 0, 0, 0, 1, 0, 0, 0, 0 }));
        Assert.Equal(2, w.Proto.ShortPackets);
        Assert.Single(w.Shell.Calls, "ShowNetworkError");
        Assert.Equal(0, mLog.Count("uppack response error: "));

        // Past the first few, a link's errors are counted, not logged.
        for (var i = 0; i < 50; i++)
        {
            w.Proto.RecvProto(new ByteBuf(new byte[] { 1, 2 }));
        }
        Assert.Equal(52, w.Proto.ShortPackets);
        // Both kinds of error draw on one allowance, so their log lines are added up.
        Assert.Equal(ProtoManager.MAX_LOGGED_PACKET_ERRORS, mLog.Count("recv pack data error: ") + mLog.Count("sproto parse error: "));
        Assert.Equal(1, mLog.Count("more packet errors on this link are counted, not logged"));
        Assert.Single(w.Shell.Calls, "ShowNetworkError");
    }

    [Fact]
    public void AfterCleanTheFirstRequestIsSessionOneAfterTheHandshake()
    {
        GiveSecret(w.Login);
        Connect();
        // A request and a poll leave sessions and indexes behind for DoClean to clear. Their
        // frames are read off so that the later reads meet the handshake and the role request.
        w.Proto.SendProto(9, new byte[] { 1 });
        ReadFrame();
        StartPoll();
        ReadFrame();
        w.Proto.DoClean();
        Assert.Empty(w.Proto.SessionList);
        Assert.Empty(w.Proto.SessionLuaList);
        Assert.Equal(0, w.Proto.rpc!.SessionCount);
        w.Proto.SendHandshake("tester", "server1");
        ReadFrame();
        Assert.Equal(1, ProtoHelper.GetRoles(1));
        var plain = Unscramble(ReadFrame());
        Assert.Equal(1, Int(plain, 0));
        Assert.Equal(2, Int(plain, plain.Length - 4));
    }

    /// <summary>
    /// GiveSecret is left out on purpose. The refusal comes before an index is taken, so AtomIndex
    /// stays 0.
    /// </summary>
    [Fact]
    public void AHandshakeWithoutSecretSendsNothing()
    {
        Connect();
        w.Proto.SendHandshake("tester", "server1");
        Assert.True(mLog.Has("secret key is error"));
        Assert.Equal(0, w.Proto.AtomIndex);
    }
}
