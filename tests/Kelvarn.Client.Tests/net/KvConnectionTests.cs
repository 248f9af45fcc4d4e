/*
 * Drives KvConnection over real loopback TCP and checks what it puts on the wire, what it hands on
 * and how its link ends. A test usually opens a LoopbackPeer, gets a connected pair from Connected
 * or NonReadingPeer, writes or withholds bytes on the peer side, then reads the Recorder that
 * gathered the frames and errors. Events are raised while the test thread goes on, so tests wait
 * for a count, a log line or the end of the receive task before they assert. The Recorder has to
 * be attached before Connect, or early events would be missed.
 */
using System.Net.Sockets;

namespace Kelvarn.Client.Tests.Net;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. LogCapture listens to a
/// static event, so a parallel test in this collection would add its own lines to the counts made
/// here.
/// </summary>
[Collection("Net")]
public class KvConnectionTests
{
    private sealed class Recorder
    {
        private readonly List<byte[]> mFrames = new();
        private readonly List<Exception> mErrors = new();

        public void Attach(KvConnection c)
        {
            c.onRecvDataEvent += OnData;
            c.onNetErrorEvent += OnError;
        }

        /// <summary>
        /// A failed assert here throws into the code that raised the event, before the frame is
        /// added, so the test also sees a frame missing.
        /// </summary>
        public void OnData(ByteBuf buf)
        {
            Assert.Equal(0, buf.ReaderIndex());
            // Copies the bytes out, so a recorded frame stays the same even if the buffer is
            // written to again.
            var bytes = buf.GetRaw().AsSpan(0, buf.WriterIndex()).ToArray();
            // The buffer has to be exactly as large as the frame, with no spare room behind it.
            Assert.Equal(buf.WriterIndex(), buf.Capacity());
            lock (mFrames)
            {
                mFrames.Add(bytes);
            }
        }

        public void OnError(Exception e)
        {
            lock (mErrors)
            {
                mErrors.Add(e);
            }
        }

        /// <summary>
        /// Returns a copy made under the lock, so a test can count and index it while further
        /// frames come in.
        /// </summary>
        public List<byte[]> Frames
        {
            get
            {
                lock (mFrames)
                {
                    return mFrames.ToList();
                }
            }
        }

        public List<Exception> Errors
        {
            get
            {
                lock (mErrors)
                {
                    return mErrors.ToList();
                }
            }
        }
    }

    /// <summary>
    /// Gives a connection that is linked to the peer, with its recorder already listening. With
    /// login set, the connection runs in raw mode, without length headers.
    /// </summary>
    private static (KvConnection, Recorder) Connected(LoopbackPeer peer, bool login = false)
    {
        var connection = new KvConnection(login);
        var recorder = new Recorder();
        recorder.Attach(connection);
        // Connect can succeed before Accept is called, because the listening socket's queue
        // completes the TCP handshake by itself.
        Assert.True(connection.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        return (connection, recorder);
    }

    /// <summary>
    /// Builds the wire form of a payload: its length in two bytes, high byte first, then the
    /// payload. 300 bytes give the header 01 2C. The length has to stay within 65535, since higher
    /// bits are cut off by the casts.
    /// </summary>
    internal static byte[] Frame(params byte[] payload)
    {
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)(payload.Length >> 8);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame, 2);
        return frame;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12345)]
    public void EchoedFramesCutAndMergedAtRandomComeOutWhole(int seed)
    {
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        var rng = new System.Random(seed);
        var payloads = new List<byte[]>();
        for (var i = 0; i < 300; i++)
        {
            // Every 37th payload is empty, the one after it has a single byte and the next has
            // 4000 to 19999 bytes; the others have 1 to 299. This mixes frames smaller than a read
            // with frames that span several.
            var size = (i % 37) switch { 0 => 0, 1 => 1, 2 => rng.Next(4000, 20000), _ => rng.Next(1, 300) };
            var payload = new byte[size];
            rng.NextBytes(payload);
            payloads.Add(payload);
        }
        // Puts the longest allowed payload, 65532 bytes, in the middle, so it has ordinary frames
        // before and behind it.
        payloads.Insert(150, new byte[KvConnection.MAX_BUFFER_SIZE - 3]);
        rng.NextBytes(payloads[150]);
        // The stream has to end on a frame with content, because an empty last frame would wait
        // for a byte behind it.
        payloads.Add(new byte[] { 42 });
        // Counts two header bytes for each payload; the echo task reads exactly this many bytes
        // before it sends any back.
        var total = payloads.Sum(p => p.Length + 2);
        var echo = peer.EchoInRandomPieces(total, seed);
        foreach (var p in payloads)
        {
            connection.Send(p, p.Length);
        }
        Assert.True(Wait.Ends(echo, 20));
        // The echo task ends once its bytes are sent, which can be before the client has decoded
        // them, so the frame count is awaited separately.
        Wait.Until(() => recorder.Frames.Count == payloads.Count, "all frames");
        var frames = recorder.Frames;
        for (var i = 0; i < payloads.Count; i++)
        {
            // Comparing by index checks the order of the frames as well as their content.
            Assert.Equal(payloads[i], frames[i]);
        }
        Assert.Empty(recorder.Errors);
        connection.Disconnect();
    }

    [Fact]
    public void FrameSplitOverThreeReadsIsHandedOnOnceComplete()
    {
        using var log = new LogCapture();
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        peer.Write(0x00);
        // Waiting for the log line proves that the first header byte was read alone; without it
        // both header bytes could arrive in one read.
        log.WaitFor("decode data too short:1");
        peer.Write(0x03);
        log.WaitFor("decode data too short:2");
        peer.Write(1, 2);
        // Four of the five bytes are there now. The pause gives the client time to read them, so a
        // frame handed on too early would show.
        Thread.Sleep(20);
        Assert.Empty(recorder.Frames);
        peer.Write(3);
        Wait.Until(() => recorder.Frames.Count == 1, "the frame");
        Assert.Equal(new byte[] { 1, 2, 3 }, recorder.Frames[0]);

        // An empty frame waits for one more byte behind it.
        peer.Write(0x00, 0x00);
        log.WaitFor("decode data too short:2");
        // The first byte of this frame releases the empty one, so the count goes from 1 to 3.
        peer.Write(Frame(9));
        Wait.Until(() => recorder.Frames.Count == 3, "empty frame and the next");
        Assert.Empty(recorder.Frames[1]);
        Assert.Equal(new byte[] { 9 }, recorder.Frames[2]);
        connection.Disconnect();
    }

    [Fact]
    public void LongestPayloadIsSentAndOneMoreIsRefused()
    {
        using var log = new LogCapture();
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        // MAX_BUFFER_SIZE is 65535, so this payload has 65533 bytes, one more than may be sent.
        var tooLong = new byte[KvConnection.MAX_BUFFER_SIZE - 2];
        connection.Send(tooLong, tooLong.Length);
        Assert.True(log.Has("encode data too long:65533"));

        var longest = new byte[KvConnection.MAX_BUFFER_SIZE - 3];
        longest[0] = 7;
        longest[^1] = 8;
        connection.Send(longest, longest.Length);
        // The refused payload must have left nothing on the wire, as the first bytes read here are
        // the header of the second one: 65532 is 0xFFFC, so FF then FC.
        var wire = peer.Read(longest.Length + 2);
        Assert.Equal(0xFF, wire[0]);
        Assert.Equal(0xFC, wire[1]);
        Assert.Equal(longest, wire[2..]);
        // Refusing a payload is only logged: the link stays up and no error is raised.
        Assert.True(connection.IsConnected());
        Assert.Empty(recorder.Errors);
        connection.Disconnect();
    }

    [Fact]
    public void RawModeHandsOnEachReadAsItIs()
    {
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer, login: true);
        Assert.True(connection.LoginSvr);
        peer.Write("line1\nline2\n"u8.ToArray());
        // The second write has to wait for this, or both texts could merge into one read and come
        // out as one frame.
        Wait.Until(() => recorder.Frames.Count == 1, "raw read");
        Assert.Equal("line1\nline2\n"u8.ToArray(), recorder.Frames[0]);
        peer.Write("hal"u8.ToArray());
        Wait.Until(() => recorder.Frames.Count == 2, "half line");
        Assert.Equal("hal"u8.ToArray(), recorder.Frames[1]);

        connection.Send("abc\n"u8.ToArray(), 4);
        // Four bytes in, the same four bytes out: raw mode puts no length header in front.
        Assert.Equal("abc\n"u8.ToArray(), peer.Read(4));
        connection.Disconnect();
    }

    [Fact]
    public void ConnectOnAConnectedConnectionKeepsTheSocket()
    {
        using var peer = new LoopbackPeer();
        var (connection, _) = Connected(peer);
        var socket = connection.SocketForTest;
        // A second Connect answers false, yet the link in use has to stay untouched.
        Assert.False(connection.Connect("127.0.0.1", peer.Port));
        Assert.Same(socket, connection.SocketForTest);
        Assert.True(connection.IsConnected());
        Assert.True(connection.IsSocketConnected());
        // IsSocketConnected must leave the socket in blocking mode after its check.
        Assert.True(connection.SocketForTest!.Blocking);
        connection.Disconnect();
        Assert.False(connection.IsConnected());
        Assert.False(connection.IsSocketConnected());
        Assert.Null(connection.SocketForTest);
        // The probe put nothing into the stream.
        peer.Client.ReceiveTimeout = 10000;
        // Receive returns 0 only at the end of the stream, so any byte sent by the probe would
        // show up here first.
        Assert.Equal(0, peer.Client.Receive(new byte[4]));
    }

    [Fact]
    public void PeerCloseEndsReceivingAndRaisesTheErrorOnce()
    {
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        // Taken while the link is up, so the test keeps hold of this loop's task whatever the
        // connection does with the property on closing.
        var receiving = connection.ReceiveTask!;
        peer.Write(Frame(1, 2, 3));
        Wait.Until(() => recorder.Frames.Count == 1, "frame before close");
        peer.Client.Shutdown(SocketShutdown.Both);
        peer.Client.Close();
        Assert.True(Wait.Ends(receiving), "the receive loop ended");
        Assert.False(connection.IsConnected());
        var error = Assert.Single(recorder.Errors);
        Assert.IsType<SocketException>(error);
        // Leaves time for a second error to be raised, which the next line would then catch.
        Thread.Sleep(50);
        Assert.Single(recorder.Errors);
        connection.Disconnect();
    }

    [Fact]
    public void FrameThatCanNeverFitClosesTheLink()
    {
        using var log = new LogCapture();
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        // The header says 65534 bytes, above the limit of 65532. Two bytes alone are held as too
        // short, so a third is sent to get the header decoded.
        peer.Write(0xFF, 0xFE, 0x00);
        Assert.True(Wait.Ends(connection.ReceiveTask!));
        Assert.False(connection.IsConnected());
        Assert.IsType<InvalidDataException>(Assert.Single(recorder.Errors));
        Assert.True(log.Has("decode frame too long:65534"));
        // The client closed its end.
        peer.Client.ReceiveTimeout = 10000;
        Assert.Equal(0, peer.Client.Receive(new byte[4]));
        connection.Disconnect();
    }

    /// <summary>
    /// Links to a peer whose test never reads, so sent data backs up in the connection. Both limits
    /// are set before Connect, and each test makes one of them generous so that only the other can
    /// close the link.
    /// </summary>
    private static (KvConnection, Recorder) NonReadingPeer(LoopbackPeer peer, int sendTimeout, int queueBytes)
    {
        var connection = new KvConnection(false) { SendTimeout = sendTimeout, SendQueueBytes = queueBytes };
        var recorder = new Recorder();
        recorder.Attach(connection);
        Assert.True(connection.Connect("127.0.0.1", peer.Port));
        peer.Accept();
        // A small receive buffer lets the peer's system take in little, so the client's sends get
        // stuck early.
        peer.Client.ReceiveBufferSize = 4096;
        return (connection, recorder);
    }

    [Fact]
    public void ASendThatOutlastsTheTimeOutClosesTheLinkWithoutHoldingTheCaller()
    {
        using var peer = new LoopbackPeer();
        // Room for everything sent: only the time-out can close the link.
        var (connection, recorder) = NonReadingPeer(peer, 300, 64 << 20);
        // 300 payloads of 60000 bytes make 18 MB, well below the queue limit of 64 << 20, which is
        // about 67 MB.
        var payload = new byte[60000];
        for (var i = 0; i < 300; i++)
        {
            connection.Send(payload, payload.Length);
        }
        // 18 MB more than the socket buffers hold were handed over, and every call came back with the link open.
        Assert.True(connection.IsConnected());
        // The failure happens on the sending side, but it has to end the receive loop too.
        Assert.True(Wait.Ends(connection.ReceiveTask!), "the link stayed open on a stuck send");
        Wait.Until(() => !connection.SendThread!.IsAlive, "send thread end");
        Assert.False(connection.IsConnected());
        Assert.True(connection.SendFailed);
        var error = Assert.IsType<SocketException>(Assert.Single(recorder.Errors));
        // The time-out code tells this close from the one for a full queue, which raises an
        // IOException.
        Assert.Equal(SocketError.TimedOut, error.SocketErrorCode);
        Assert.Null(connection.SocketForTest);
        // Later sends on the closed link do nothing.
        connection.Send(payload, 1);
        Assert.Single(recorder.Errors);
        connection.Disconnect();
    }

    [Fact]
    public void AFullSendQueueClosesTheLinkOnce()
    {
        using var log = new LogCapture();
        using var peer = new LoopbackPeer();
        // The long send time-out of 60000 keeps a stuck send from closing the link before the
        // queue is full.
        var (connection, recorder) = NonReadingPeer(peer, 60000, KvConnection.MAX_SEND_QUEUED_BYTES);
        var payload = new byte[60000];
        var sends = 0;
        // The cap of 5000 sends, 300 MB in all, makes the test fail instead of running on if the
        // queue never closes the link.
        while (connection.IsConnected() && sends < 5000)
        {
            connection.Send(payload, payload.Length);
            sends++;
        }
        Assert.False(connection.IsConnected(), "queued " + sends + " frames for a peer that reads nothing");
        Assert.True(connection.SendFailed);
        Assert.IsType<IOException>(Assert.Single(recorder.Errors));
        Assert.Equal(1, log.Count("link closed: send queue full"));
        Wait.Until(() => !connection.SendThread!.IsAlive, "send thread end");
        // A send after the close must raise no second error.
        connection.Send(payload, 1);
        Assert.Single(recorder.Errors);
        connection.Disconnect();
    }

    [Fact]
    public void ATrickleOfSingleBytesIsLoggedAFewTimesThenCounted()
    {
        using var log = new LogCapture();
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        for (var i = 0; i < 40; i++)
        {
            // One byte of a frame, then the other two: each first byte is a read of 1 byte held.
            peer.Write(0);
            // Holds back the rest of the frame until the lone first byte was counted; otherwise
            // all three bytes could come in one read and no short read would happen.
            Wait.Until(() => connection.ShortReads > i, "short read " + i);
            peer.Write(1, 9);
            Wait.Until(() => recorder.Frames.Count > i, "trickled frame " + i);
        }
        // ShortReads goes on counting past the log limit: all 40 rounds were counted above, but
        // only the first few wrote a line.
        Assert.Equal(KvConnection.MAX_LOGGED_SHORT_READS, log.Count("decode data too short:"));
        Assert.Equal(1, log.Count("more too-short reads on this link are counted, not logged"));
        peer.Client.Close();
        Assert.True(Wait.Ends(connection.ReceiveTask!));
        var closed = Assert.Single(log.Lines, l => l.Text.StartsWith("link closed: ", StringComparison.Ordinal)).Text;
        // The closing line carries the full count, so the reads that were not logged are still
        // reported.
        Assert.EndsWith("(" + connection.ShortReads + " too-short reads)", closed);
        connection.Disconnect();
    }

    [Fact]
    public void RefusedConnectReportsTheErrorAndFails()
    {
        int port;
        // Opening and closing a listener yields a port on which nothing listens any more, so the
        // system refuses the connect.
        using (var closed = new LoopbackPeer())
        {
            port = closed.Port;
        }
        var connection = new KvConnection(false);
        var recorder = new Recorder();
        recorder.Attach(connection);
        Assert.False(connection.Connect("127.0.0.1", port));
        // The error has been raised by the time Connect returns, so no wait is needed.
        var error = Assert.IsType<SocketException>(Assert.Single(recorder.Errors));
        Assert.Equal(SocketError.ConnectionRefused, error.SocketErrorCode);
        Assert.False(connection.IsConnected());
        Assert.Null(connection.SocketForTest);
    }

    [Fact]
    public void ConnectThatTimesOutIsClosedAndDetached()
    {
        // A listener whose accept queue is full lets further handshakes hang unanswered.
        using var peer = new LoopbackPeer(backlog: 1);
        var fillers = new List<Socket>();
        try
        {
            // More connects than the queue takes. Their tasks are not awaited, since some may stay
            // pending until the sockets are disposed.
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync("127.0.0.1", peer.Port);
            }
            // Lets the fillers take up the queue before the connect under test starts.
            Thread.Sleep(100);

            var connection = new KvConnection(false) { ConnectTimeout = 300 };
            var recorder = new Recorder();
            recorder.Attach(connection);
            Assert.False(connection.Connect("127.0.0.1", peer.Port));
            Assert.False(connection.IsConnected());
            Assert.Null(connection.SocketForTest);
            Assert.Null(connection.ReceiveTask);
            // Unlike a refused connect, one that times out raises no error event; the false result
            // is the only sign.
            Assert.Empty(recorder.Errors);

            // Free the queue: a handshake the attempt's socket retried now would be accepted,
            // but the attempt is closed, so no connection from it ever arrives.
            var accepted = 0;
            while (peer.Listener.Pending())
            {
                peer.Listener.AcceptSocket().Dispose();
                accepted++;
            }
            Assert.True(accepted <= fillers.Count);
            // Waits longer than the usual first retry of a TCP handshake, about one second, so a
            // socket left open by the attempt would get through now.
            Thread.Sleep(1500);
            var late = 0;
            while (peer.Listener.Pending())
            {
                peer.Listener.AcceptSocket().Dispose();
                late++;
            }
            // Accepted sockets are only counted, not told apart: more than four would mean that
            // the timed-out attempt got through as well.
            Assert.True(accepted + late <= fillers.Count, "only the fillers ever connected");
            Assert.Empty(recorder.Errors);
            Assert.False(connection.IsConnected());
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void NoHandlerRunsAfterDisconnectReturns()
    {
        using var peer = new LoopbackPeer();
        var (connection, recorder) = Connected(peer);
        // Keeps frames coming during Disconnect, so that a handler is likely to be due or running
        // at that moment.
        var flood = Task.Run(() =>
        {
            var frame = Frame(new byte[100]);
            try
            {
                for (var i = 0; i < 100000; i++)
                {
                    peer.Client.Send(frame);
                }
            }
            catch (SocketException)
            {
                // The client went away.
            }
        });
        Wait.Until(() => recorder.Frames.Count > 50, "frames flowing");
        var receiving = connection.ReceiveTask!;
        connection.Disconnect();
        // The count is taken right after Disconnect returns. A handler still at work then would
        // add its frame later and break the comparison below.
        var atDisconnect = recorder.Frames.Count;
        Assert.True(Wait.Ends(receiving));
        Thread.Sleep(20);
        Assert.Equal(atDisconnect, recorder.Frames.Count);
        // Closing the link from this side does not count as a network error.
        Assert.Empty(recorder.Errors);
        peer.Client.Close();
        Wait.Ends(flood);
    }

    [Theory]
    [InlineData("10.0.0.1&&ipv4", "host", false)]
    [InlineData("", "host", false)]
    [InlineData(null, "host", false)]
    [InlineData("::1&&ipv6", "::1", true)]
    [InlineData("::1&&ipv6&&x", "::1", true)]
    [InlineData("ipv6", "host", false)]
    public void AddressChoice(string? answer, string expectedIp, bool ipv6)
    {
        // Both values are preset because Choose changes them only for an answer with an address
        // and ipv6 joined by &&. An ipv4 answer, a missing one or a lone "ipv6" leaves them as
        // they are.
        var ip = "host";
        var family = AddressFamily.InterNetwork;
        CompatibilityIP.Choose(answer, ref ip, ref family);
        Assert.Equal(expectedIp, ip);
        Assert.Equal(ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, family);

        // A plain IPv4 address has to come back unchanged, with the IPv4 family.
        CompatibilityIP.GetIpType("127.0.0.1", "8888", out var plain, out var plainFamily);
        Assert.Equal("127.0.0.1", plain);
        Assert.Equal(AddressFamily.InterNetwork, plainFamily);
    }
}
