using System.Net;
using System.Net.Sockets;

namespace Kelvarn;

/// <summary>
/// One TCP client connection. Raw mode (login server) hands on every completed read as it is;
/// framed mode (logic server) carries each message behind a 2-byte big-endian length.
/// A connection is connected once; the network manager makes a new one for every connect.
/// </summary>
public class KvConnection
{
    public const int FRAME_HEAD_SIZE = 2;
    public const int MAX_BUFFER_SIZE = 65535;
    public const int MAX_CONNECT_TIME = 10000;
    /// <summary>Longest wait of one send for a peer that stopped reading, in milliseconds.</summary>
    public const int MAX_SEND_TIME = 5000;

    /// <summary>Messages and bytes waiting to be written at most; a send past them closes the link.</summary>
    public const int MAX_SEND_QUEUED = 1024;

    /// <summary>How many more messages the send queue takes before it is full.</summary>
    public int SendQueueRoom
    {
        get
        {
            lock (mSendLock)
            {
                return MAX_SEND_QUEUED - mSendQueue.Count;
            }
        }
    }
    public const int MAX_SEND_QUEUED_BYTES = 1 << 20;

    /// <summary>Too-short reads of a link logged at most; later ones are counted.</summary>
    public const int MAX_LOGGED_SHORT_READS = 10;

    private Socket? mSocket;
    // Guards the socket, the receive area and the handlers against Disconnect on the main thread:
    // a completion tests and uses them only while holding it, so none runs after Disconnect returns.
    private readonly object mConnectLock = new();
    private volatile bool mIsConnectSucc;
    private byte[]? mRecvBuffer;
    private int mRecvSize;
    private readonly bool mLoginSvr;
    private readonly ManualResetEvent mConnTimeoutEvent = new(false);
    private Task? mReceiveTask;
    private int mShortReads;

    // Outgoing messages, written by the link's own send thread so that the main thread never waits on the socket.
    // Taken after mConnectLock when both are held.
    private readonly object mSendLock = new();
    private readonly Queue<(byte[] Data, int Length)> mSendQueue = new();
    private int mSendQueuedBytes;
    private bool mSendStopped;
    // Set by Disconnect: the socket the send thread closes once the queue is written.
    private Socket? mCloseAfterSends;
    private Thread? mSendThread;
    private volatile bool mSendFailed;

    /// <summary>Called with the failure on every error (on an I/O thread for completions).</summary>
    public event OnNetErrorEvent? onNetErrorEvent;

    /// <summary>Called on an I/O thread with one buffer per received message. Must not wait for the main thread.</summary>
    public event OnRecvDataEvent? onRecvDataEvent;

    public KvConnection(bool bLogin)
    {
        mLoginSvr = bLogin;
        mRecvBuffer = new byte[MAX_BUFFER_SIZE];
    }

    public bool LoginSvr => mLoginSvr;

    /// <summary>Longest wait of <see cref="Connect"/> in milliseconds; shorter in tests.</summary>
    internal int ConnectTimeout { get; set; } = MAX_CONNECT_TIME;

    /// <summary>Longest wait of <see cref="Send"/> in milliseconds; shorter in tests.</summary>
    internal int SendTimeout { get; set; } = MAX_SEND_TIME;

    /// <summary>Bytes the send queue holds at most; smaller or larger in tests.</summary>
    internal int SendQueueBytes { get; set; } = MAX_SEND_QUEUED_BYTES;

    /// <summary>The link was closed because a send timed out or the send queue was full.</summary>
    public bool SendFailed => mSendFailed;

    /// <summary>Reads that left fewer than 3 bytes held, on this link.</summary>
    internal int ShortReads => mShortReads;

    /// <summary>The send thread of the current link, or null before it connected.</summary>
    internal Thread? SendThread => mSendThread;

    /// <summary>The receive loop of the current link, or null before it connected.</summary>
    internal Task? ReceiveTask => mReceiveTask;

    internal Socket? SocketForTest => mSocket;

    /// <summary>Connects, waiting at most <see cref="MAX_CONNECT_TIME"/> ms; true when connected. Main thread.</summary>
    public bool Connect(string host, int port)
    {
        if (mSocket != null && mIsConnectSucc)
        {
            return false;
        }
        Socket? socket = null;
        try
        {
            mConnTimeoutEvent.Reset();
            mIsConnectSucc = false;
            CompatibilityIP.GetIpType(host, port.ToString(System.Globalization.CultureInfo.InvariantCulture), out var newServerIp, out var family);
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveBufferSize = MAX_BUFFER_SIZE,
                NoDelay = true,
                // A peer that stops reading must not hold the main thread for good.
                SendTimeout = SendTimeout,
            };
            lock (mConnectLock)
            {
                if (mRecvBuffer == null)
                {
                    // Disconnected before: this object is not used again.
                    socket.Dispose();
                    return false;
                }
                mSocket?.Dispose();
                mSocket = socket;
            }
            Task connecting;
            if (IPAddress.TryParse(host, out var address))
            {
                connecting = socket.ConnectAsync(address, port);
            }
            else if (family == AddressFamily.InterNetworkV6)
            {
                LogHelper.Info("check network is ipv6...");
                connecting = socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(newServerIp), port));
            }
            else
            {
                connecting = socket.ConnectAsync(host, port);
            }
            var attempt = socket;
            connecting.ContinueWith(t => OnConnected(attempt, t), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

            if (mConnTimeoutEvent.WaitOne(ConnectTimeout))
            {
                return mIsConnectSucc;
            }
            lock (mConnectLock)
            {
                if (mIsConnectSucc && ReferenceEquals(mSocket, attempt))
                {
                    // Completed just as the wait ran out.
                    return true;
                }
                // Timed out: close the attempt and let go of it, so that a late success finds it
                // detached and reaches no handler.
                if (ReferenceEquals(mSocket, attempt))
                {
                    mSocket = null;
                }
                attempt.Dispose();
            }
            return false;
        }
        catch (Exception e)
        {
            lock (mConnectLock)
            {
                if (socket != null && ReferenceEquals(mSocket, socket))
                {
                    mSocket = null;
                }
            }
            socket?.Dispose();
            RaiseError(e);
            return false;
        }
    }

    private void OnConnected(Socket attempt, Task connecting)
    {
        lock (mConnectLock)
        {
            try
            {
                if (!ReferenceEquals(mSocket, attempt))
                {
                    // A timed-out or dropped attempt: nobody waits for it any more.
                    attempt.Dispose();
                    return;
                }
                if (connecting.IsCompletedSuccessfully)
                {
                    mIsConnectSucc = true;
                    mRecvSize = 0;
                    mReceiveTask = Task.Run(() => ReceiveLoop(attempt));
                    mSendThread = new Thread(() => SendLoop(attempt)) { IsBackground = true, Name = "KvConnection send" };
                    mSendThread.Start();
                }
                else
                {
                    mIsConnectSucc = false;
                    mSocket = null;
                    attempt.Dispose();
                    RaiseError(Unwrap(connecting.Exception));
                }
            }
            finally
            {
                mConnTimeoutEvent.Set();
            }
        }
    }

    private async Task ReceiveLoop(Socket socket)
    {
        while (true)
        {
            Memory<byte> free;
            lock (mConnectLock)
            {
                if (!IsCurrent(socket))
                {
                    return;
                }
                free = mRecvBuffer.AsMemory(mRecvSize);
            }
            int received;
            Exception? failure = null;
            try
            {
                received = await socket.ReceiveAsync(free, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                received = -1;
                failure = e;
            }
            lock (mConnectLock)
            {
                if (!IsCurrent(socket))
                {
                    // Disconnected meanwhile: the failure is the close itself.
                    return;
                }
                if (failure != null)
                {
                    FailLink(failure);
                    return;
                }
                if (received == 0)
                {
                    // The peer closed the stream: no more data will come.
                    FailLink(new SocketException((int)SocketError.ConnectionReset));
                    return;
                }
                mRecvSize += received;
                try
                {
                    if (mLoginSvr)
                    {
                        DispatchData(mRecvSize, 0);
                        mRecvSize = 0;
                    }
                    else if (!DecodeFrames())
                    {
                        return;
                    }
                }
                catch (Exception e)
                {
                    FailLink(e);
                    return;
                }
            }
        }
    }

    private bool IsCurrent(Socket socket) => mIsConnectSucc && ReferenceEquals(mSocket, socket) && mRecvBuffer != null;

    // Hands on every complete frame held; false when the link was closed (a frame that can never fit, or a handler closed it).
    private bool DecodeFrames()
    {
        var held = mRecvSize;
        if (held < 3)
        {
            // A peer trickling single bytes must not flood the log: the first few are logged, the rest counted.
            mShortReads++;
            if (mShortReads <= MAX_LOGGED_SHORT_READS)
            {
                LogHelper.Error(string.Format("decode data too short:{0}", held));
            }
            else if (mShortReads == MAX_LOGGED_SHORT_READS + 1)
            {
                LogHelper.Error("more too-short reads on this link are counted, not logged");
            }
            return true;
        }
        mDispatchFrame ??= DispatchFrame;
        var result = DecodeFrames(mRecvBuffer!, ref held, mDispatchFrame, out var tooLong);
        mRecvSize = held;
        if (result == FrameResult.TooLong)
        {
            LogHelper.Error(string.Format("decode frame too long:{0}", tooLong));
            FailLink(new InvalidDataException(string.Format("frame of {0} bytes can never fit the receive buffer", tooLong)));
        }
        return result == FrameResult.Ok;
    }

    private Func<int, int, bool>? mDispatchFrame;

    private bool DispatchFrame(int offset, int length)
    {
        DispatchData(length, offset);
        // A handler may have closed the link (the receive queue overflowed): the rest is dropped.
        return mSocket != null;
    }

    internal enum FrameResult
    {
        Ok,
        Stopped,
        TooLong,
    }

    /// <summary>
    /// Hands each complete frame of <paramref name="buffer"/>[0, <paramref name="held"/>) to <paramref name="onFrame"/>
    /// (offset and length of its payload; false stops) and moves the bytes left to the front.
    /// </summary>
    internal static FrameResult DecodeFrames(byte[] buffer, ref int held, Func<int, int, bool> onFrame, out int tooLong)
    {
        tooLong = 0;
        var position = 0;
        var result = FrameResult.Ok;
        while (held >= 3)
        {
            var length = (buffer[position] << 8) | buffer[position + 1];
            if (length > MAX_BUFFER_SIZE - FRAME_HEAD_SIZE)
            {
                tooLong = length;
                return FrameResult.TooLong;
            }
            if (held < length + FRAME_HEAD_SIZE)
            {
                break;
            }
            held -= length + FRAME_HEAD_SIZE;
            position += length + FRAME_HEAD_SIZE;
            if (!onFrame(position - length, length))
            {
                result = FrameResult.Stopped;
                break;
            }
        }
        if (position > 0 && held > 0)
        {
            Array.Copy(buffer, position, buffer, 0, held);
        }
        return result;
    }

    private void DispatchData(int recvSize, int offset)
    {
        var buf = ByteBuf.Alloc(recvSize, false);
        buf.WriteBytes(mRecvBuffer!, offset, recvSize);
        var handler = onRecvDataEvent;
        if (handler == null)
        {
            ByteBuf.Release(buf);
            return;
        }
        try
        {
            handler(buf);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }

    // Ends the link from an I/O thread: the socket closes, the connection reads as not connected,
    // and the error handlers hear it once. Called holding the lock.
    private void FailLink(Exception error)
    {
        mIsConnectSucc = false;
        var socket = mSocket;
        mSocket = null;
        socket?.Dispose();
        StopSending();
        LogHelper.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "link closed: {0}{1}", LogHelper.PeerText(error.Message),
            mShortReads > MAX_LOGGED_SHORT_READS ? string.Format(System.Globalization.CultureInfo.InvariantCulture, " ({0} too-short reads)", mShortReads) : string.Empty));
        RaiseError(error);
    }

    // Holding mSendLock: closes the socket Disconnect left to the send thread, and drops what is still queued.
    private void CloseHandedOver()
    {
        var socket = mCloseAfterSends;
        mCloseAfterSends = null;
        mSendStopped = true;
        while (mSendQueue.Count > 0)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(mSendQueue.Dequeue().Data);
        }
        mSendQueuedBytes = 0;
        if (socket != null)
        {
            Shutdown(socket, SocketShutdown.Both);
            socket.Dispose();
        }
    }

    // Called holding mConnectLock: the send thread ends and what it had not written is dropped.
    private void StopSending()
    {
        lock (mSendLock)
        {
            mSendStopped = true;
            while (mSendQueue.Count > 0)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(mSendQueue.Dequeue().Data);
            }
            mSendQueuedBytes = 0;
            Monitor.PulseAll(mSendLock);
        }
    }

    // The link's send thread: writes queued messages in order; a send that fails or outlasts the time-out ends the link.
    private void SendLoop(Socket socket)
    {
        while (true)
        {
            (byte[] Data, int Length) message;
            lock (mSendLock)
            {
                while (mSendQueue.Count == 0 && !mSendStopped && mCloseAfterSends == null)
                {
                    Monitor.Wait(mSendLock);
                }
                if (mSendStopped || mSendQueue.Count == 0)
                {
                    CloseHandedOver();
                    return;
                }
                message = mSendQueue.Dequeue();
                mSendQueuedBytes -= message.Length;
            }
            try
            {
                var sent = 0;
                while (sent < message.Length)
                {
                    sent += socket.Send(message.Data, sent, message.Length - sent, SocketFlags.None);
                }
            }
            catch (Exception e)
            {
                lock (mConnectLock)
                {
                    if (IsCurrent(socket))
                    {
                        // A timed-out send may have written part of the frame: the stream is lost.
                        mSendFailed = true;
                        FailLink(e);
                    }
                }
                lock (mSendLock)
                {
                    mSendStopped = true;
                    CloseHandedOver();
                }
                return;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(message.Data);
            }
        }
    }

    /// <summary>Closes the link for a protocol error found by a handler; the error handlers hear it once. Any thread.</summary>
    internal void Abort(Exception error)
    {
        lock (mConnectLock)
        {
            if (mIsConnectSucc && mSocket != null)
            {
                FailLink(error);
            }
        }
    }

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes as one message for the send thread; returns at once.
    /// A full queue closes the link. Main thread.
    /// </summary>
    public void Send(byte[] buff, int length)
    {
        var socket = mSocket;
        if (socket == null)
        {
            return;
        }
        var head = mLoginSvr ? 0 : FRAME_HEAD_SIZE;
        if (length + head >= MAX_BUFFER_SIZE)
        {
            LogHelper.Error(string.Format("encode data too long:{0}", length));
            return;
        }
        var total = length + head;
        var data = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, total));
        if (!mLoginSvr)
        {
            data[0] = (byte)(length >> 8);
            data[1] = (byte)length;
        }
        Array.Copy(buff, 0, data, head, length);
        bool full;
        lock (mSendLock)
        {
            if (mSendStopped)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(data);
                return;
            }
            full = mSendQueue.Count >= MAX_SEND_QUEUED || mSendQueuedBytes + total > SendQueueBytes;
            if (!full)
            {
                mSendQueue.Enqueue((data, total));
                mSendQueuedBytes += total;
                Monitor.Pulse(mSendLock);
                return;
            }
        }
        System.Buffers.ArrayPool<byte>.Shared.Return(data);
        lock (mConnectLock)
        {
            if (mIsConnectSucc && ReferenceEquals(mSocket, socket))
            {
                mSendFailed = true;
                FailLink(new IOException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "send queue full ({0} messages or {1} bytes waiting): the peer reads nothing", MAX_SEND_QUEUED, SendQueueBytes)));
            }
        }
    }

    /// <summary>Closes the socket and lets go of it, the buffers and the handlers; the object is not used again.</summary>
    public void Disconnect()
    {
        lock (mConnectLock)
        {
            var socket = mSocket;
            if (socket != null)
            {
                if (mIsConnectSucc)
                {
                    Shutdown(socket, SocketShutdown.Receive);
                }
                if (!mIsConnectSucc || !CloseAfterSends(socket))
                {
                    Shutdown(socket, SocketShutdown.Both);
                    socket.Dispose();
                }
            }
            mIsConnectSucc = false;
            mSocket = null;
            mRecvBuffer = null;
            mRecvSize = 0;
            onNetErrorEvent = null;
            onRecvDataEvent = null;
        }
    }

    // What was sent just before a close (a logout) still goes out: the send thread writes what is queued,
    // then closes the socket, so the main thread does not wait. False when no send thread runs.
    private bool CloseAfterSends(Socket socket)
    {
        lock (mSendLock)
        {
            if (mSendStopped || mSendThread == null)
            {
                mSendStopped = true;
                return false;
            }
            mCloseAfterSends = socket;
            Monitor.PulseAll(mSendLock);
            return true;
        }
    }

    private static void Shutdown(Socket socket, SocketShutdown how)
    {
        try
        {
            socket.Shutdown(how);
        }
        catch (Exception)
        {
            // Already reset by the peer or closed: closing is all that is left.
        }
    }

    public bool IsConnected() => mSocket != null && mIsConnectSucc;

    /// <summary>Live-link probe: a zero-length non-blocking send. Nothing in the client calls it.</summary>
    public bool IsSocketConnected()
    {
        var socket = mSocket;
        if (socket == null)
        {
            return false;
        }
        var blocking = true;
        try
        {
            blocking = socket.Blocking;
            socket.Blocking = false;
            // A one-byte buffer sent with count 0: tests the link without putting a byte into the stream.
            socket.Send(new byte[1], 0, 0, SocketFlags.None);
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.WouldBlock;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            try
            {
                socket.Blocking = blocking;
            }
            catch (Exception)
            {
                // Closed meanwhile.
            }
        }
    }

    private void RaiseError(Exception error)
    {
        var handler = onNetErrorEvent;
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(error);
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
        }
    }

    private static Exception Unwrap(AggregateException? e) =>
        e == null ? new SocketException((int)SocketError.SocketError) : e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
}
