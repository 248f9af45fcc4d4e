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

    private Socket? mSocket;
    // Guards the socket, the receive area and the handlers against Disconnect on the main thread:
    // a completion tests and uses them only while holding it, so none runs after Disconnect returns.
    private readonly object mConnectLock = new();
    private volatile bool mIsConnectSucc;
    private byte[]? mSendBuffer;
    private byte[]? mRecvBuffer;
    private int mRecvSize;
    private readonly bool mLoginSvr;
    private readonly ManualResetEvent mConnTimeoutEvent = new(false);
    private Task? mReceiveTask;

    /// <summary>Called with the failure on every error (on an I/O thread for completions).</summary>
    public event OnNetErrorEvent? onNetErrorEvent;

    /// <summary>Called on an I/O thread with one buffer per received message. Must not wait for the main thread.</summary>
    public event OnRecvDataEvent? onRecvDataEvent;

    public KvConnection(bool bLogin)
    {
        mLoginSvr = bLogin;
        mSendBuffer = new byte[MAX_BUFFER_SIZE];
        mRecvBuffer = new byte[MAX_BUFFER_SIZE];
    }

    public bool LoginSvr => mLoginSvr;

    /// <summary>Longest wait of <see cref="Connect"/> in milliseconds; shorter in tests.</summary>
    internal int ConnectTimeout { get; set; } = MAX_CONNECT_TIME;

    /// <summary>Longest wait of <see cref="Send"/> in milliseconds; shorter in tests.</summary>
    internal int SendTimeout { get; set; } = MAX_SEND_TIME;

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
            LogHelper.Error(string.Format("decode data too short:{0}", held));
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
        RaiseError(error);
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

    /// <summary>Sends the first <paramref name="length"/> bytes as one message. Main thread.</summary>
    public void Send(byte[] buff, int length)
    {
        var socket = mSocket;
        var sendBuffer = mSendBuffer;
        if (socket == null || sendBuffer == null)
        {
            return;
        }
        try
        {
            int total;
            if (mLoginSvr)
            {
                if (length >= MAX_BUFFER_SIZE)
                {
                    LogHelper.Error(string.Format("encode data too long:{0}", length));
                    return;
                }
                Array.Copy(buff, 0, sendBuffer, 0, length);
                total = length;
            }
            else
            {
                if (length + FRAME_HEAD_SIZE >= MAX_BUFFER_SIZE)
                {
                    LogHelper.Error(string.Format("encode data too long:{0}", length));
                    return;
                }
                sendBuffer[0] = (byte)(length >> 8);
                sendBuffer[1] = (byte)length;
                Array.Copy(buff, 0, sendBuffer, FRAME_HEAD_SIZE, length);
                total = length + FRAME_HEAD_SIZE;
            }
            var sent = 0;
            while (sent < total)
            {
                sent += socket.Send(sendBuffer, sent, total - sent, SocketFlags.None);
            }
        }
        catch (Exception e)
        {
            lock (mConnectLock)
            {
                if (mIsConnectSucc && ReferenceEquals(mSocket, socket))
                {
                    // A timed-out send may have written part of the frame: the stream is lost.
                    FailLink(e);
                    return;
                }
            }
            RaiseError(e);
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
                    try
                    {
                        socket.Shutdown(SocketShutdown.Both);
                    }
                    catch (Exception)
                    {
                        // Already reset by the peer: closing is all that is left.
                    }
                }
                socket.Dispose();
            }
            mIsConnectSucc = false;
            mSocket = null;
            mSendBuffer = null;
            mRecvBuffer = null;
            mRecvSize = 0;
            onNetErrorEvent = null;
            onRecvDataEvent = null;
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
