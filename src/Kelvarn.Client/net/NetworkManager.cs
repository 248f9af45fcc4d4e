using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Owns the one current server connection: connects it, carries messages out, moves received
/// messages from the socket threads to the main thread in bounded batches, and watches the link.
/// </summary>
public class NetworkManager : KvSingleton<NetworkManager>
{
    /// <summary>One drain hands on at most MAX_PACKET_FRAME + 1 messages.</summary>
    public const int MAX_PACKET_FRAME = 500;
    public const int MAX_CHECK_COUNT = 1;
    public const float MAX_CHECK_INTERVAL = 1.0f;
    public const int MAX_PAUSE_TIME = 160;

    /// <summary>Messages and bytes the receive queue holds at most; a link that floods past them is closed.</summary>
    public const int MAX_QUEUED_PACKETS = 20000;
    public const int MAX_QUEUED_BYTES = 8 << 20;

    /// <summary>Bytes one drain hands on at most (one message more when the first is bigger), so junk cannot stall a frame.</summary>
    public const int MAX_DRAIN_BYTES = 256 << 10;

    private const float RECV_INTERVAL = 0.005f;

    /// <summary>The current connection, or null.</summary>
    public KvConnection? mConnection;
    private OnRecvDataEvent? mOnRecvDataEvent;
    private bool mIsLogin;
    private readonly object mDataQueueLock = new();
    // Each message keeps the connection it came from: a later connection never handles it.
    private readonly Queue<(KvConnection? From, ByteBuf Data)> mDataQueue = new();
    private int mQueuedBytes;
    // A link closed for flooding the queue: what it queued is dropped, and it is reported once on the main thread.
    private KvConnection? mFlooded;
    private bool mFloodReported;
    // A link closed by its send thread (a send timed out or the send queue was full): reported once on the main thread.
    private KvConnection? mSendFailed;
    private string? mSendFailure;
    private NetworkReachability mNetworkReachable;
    private int mPhysicalCheckCount;
    private bool mPhysicalChecking;
    private volatile bool mConnectState = true;
    private int mConnectCheckCount;
    private bool mConnectChecking;
    private long mPauseTime;
    private bool mOverTime;

    // Drained messages are handed on from here, outside the queue lock.
    private readonly List<(KvConnection? From, ByteBuf Data)> mDrainBatch = new(MAX_PACKET_FRAME + 1);
    private bool mDraining;
    private int mCleanCount;

    /// <summary>The server clock that tells the link watch about unanswered clock requests.</summary>
    public INetClockWatch? clockWatch { get; set; }

    /// <summary>The application shell's side of the link watch.</summary>
    public INetAppBridge? appBridge { get; set; }

    /// <summary>Local clock in whole seconds; replaced in tests.</summary>
    internal Func<long> CurrSeconds { get; set; } = TimerHelper.GetCurrSeconds;

    /// <summary>Connect wait of new connections in milliseconds; shorter in tests.</summary>
    internal int ConnectTimeout { get; set; } = KvConnection.MAX_CONNECT_TIME;

    internal bool OverTime => mOverTime;

    internal int QueuedBytes
    {
        get
        {
            lock (mDataQueueLock)
            {
                return mQueuedBytes;
            }
        }
    }

    internal int QueuedCount
    {
        get
        {
            lock (mDataQueueLock)
            {
                return mDataQueue.Count;
            }
        }
    }

    /// <summary>A reconnect is in progress: no link checks meanwhile.</summary>
    public bool mIsReConnecting { get; private set; }

    public bool IsReConnnecting => mIsReConnecting;

    protected override void Init()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        ScheduleRepeating(RecvData, 0f, RECV_INTERVAL);
        mNetworkReachable = Application.InternetReachability;
        ScheduleRepeating(CheckNet, 0f, MAX_CHECK_INTERVAL);
        var events = EventDispatcher.Instance;
        events.Register(KvEventType.OnPause, (ParamsDelegate)OnPause);
        events.Register(KvEventType.OnResume, (ParamsDelegate)OnResume);
    }

    protected override void Uninit()
    {
        var events = EventDispatcher.Instance;
        events.UnRegister(KvEventType.OnPause, (ParamsDelegate)OnPause);
        events.UnRegister(KvEventType.OnResume, (ParamsDelegate)OnResume);
    }

    /// <summary>Replaces the current connection by a new one and connects it; blocks up to the connect wait.</summary>
    public bool Connect(string ip, int port, OnRecvDataEvent callback, bool bLogin)
    {
        // Any earlier connection lets go of its socket and handlers, so nothing of it reaches the queue again.
        mConnection?.Disconnect();
        mConnection = null;

        lock (mDataQueueLock)
        {
            mFlooded = null;
            mFloodReported = false;
            mSendFailed = null;
        }
        mIsLogin = bLogin;
        var connection = new KvConnection(bLogin) { ConnectTimeout = ConnectTimeout };
        mConnection = connection;
        mOnRecvDataEvent = callback;
        connection.onNetErrorEvent += OnNetErrorEvent;
        connection.onNetErrorEvent += error => OnLinkError(connection, error);
        connection.onRecvDataEvent += data => Enqueue(connection, data);
        var result = connection.Connect(ip, port);
        mPhysicalCheckCount = 0;
        mPhysicalChecking = false;
        return result;
    }

    /// <summary>Sends through the current connection; <paramref name="length"/> 0 means the whole array.</summary>
    public void Send(byte[] buffData, int length, bool isLogicServer)
    {
        var connection = mConnection;
        if (connection == null || !connection.IsConnected() || (isLogicServer && mIsLogin))
        {
            return;
        }
        connection.Send(buffData, length == 0 ? buffData.Length : length);
    }

    public bool IsConnected() => mConnection != null && mConnection.IsConnected();

    /// <summary>Closes and forgets the current connection when it is connected.</summary>
    public void Disconnect() => SafeDestroy(ref mConnection);

    public void ReConnect()
    {
        DoClean();
        mIsReConnecting = true;
    }

    public void ReConnectComplete() => mIsReConnecting = false;

    public override void DoClean()
    {
        mIsLogin = false;
        lock (mDataQueueLock)
        {
            while (mDataQueue.Count > 0)
            {
                ByteBuf.Release(mDataQueue.Dequeue().Data);
            }
            mQueuedBytes = 0;
            mFlooded = null;
            mFloodReported = false;
            mSendFailed = null;
        }
        mCleanCount++;
        mNetworkReachable = Application.InternetReachability;
        mPhysicalCheckCount = 0;
        mConnectCheckCount = 0;
        mPauseTime = 0;
        mConnectChecking = false;
        mPhysicalChecking = false;
        mOverTime = false;
        mConnectState = true;
        SafeDestroy(ref mConnection);
    }

    /// <summary>Closes and drops a connection when it is connected.</summary>
    public void SafeDestroy(ref KvConnection? connection)
    {
        if (connection != null && connection.IsConnected())
        {
            connection.Disconnect();
            connection = null;
        }
    }

    /// <summary>Socket thread: queues one received message of the current connection.</summary>
    public void OnRecvDataEvent(ByteBuf data) => Enqueue(mConnection, data);

    private void Enqueue(KvConnection? from, ByteBuf data)
    {
        var size = data.ReadableBytes();
        lock (mDataQueueLock)
        {
            if (from != null && ReferenceEquals(from, mFlooded))
            {
                // Already closed for flooding: a read in progress adds nothing.
                ByteBuf.Release(data);
                return;
            }
            if (mDataQueue.Count < MAX_QUEUED_PACKETS && mQueuedBytes + size <= MAX_QUEUED_BYTES)
            {
                mDataQueue.Enqueue((from, data));
                mQueuedBytes += size;
                return;
            }
            if (mFlooded == null)
            {
                mFlooded = from;
                mFloodReported = false;
            }
        }
        ByteBuf.Release(data);
        // Called on the link's own receive thread: the link stops before it reads another byte.
        from?.Abort(new InvalidDataException("receive queue full"));
    }

    // Holding the queue lock: lets go of every message a link queued.
    private void DropQueuedOf(KvConnection link)
    {
        var count = mDataQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = mDataQueue.Dequeue();
            if (ReferenceEquals(entry.From, link))
            {
                mQueuedBytes -= entry.Data.ReadableBytes();
                ByteBuf.Release(entry.Data);
            }
            else
            {
                mDataQueue.Enqueue(entry);
            }
        }
    }

    // I/O thread: a link whose send thread closed it is reported on the main thread.
    private void OnLinkError(KvConnection link, Exception error)
    {
        if (!link.SendFailed)
        {
            return;
        }
        lock (mDataQueueLock)
        {
            if (mSendFailed == null && ReferenceEquals(link, mConnection))
            {
                mSendFailed = link;
                mSendFailure = error.Message;
            }
        }
    }

    /// <summary>
    /// Main thread: hands on queued messages in arrival order, up to MAX_PACKET_FRAME + 1 of them and
    /// MAX_DRAIN_BYTES of them; reports a link closed for flooding or by its send thread once.
    /// </summary>
    public void RecvData()
    {
        if (mDraining)
        {
            return;
        }
        KvConnection? flooded;
        var report = false;
        string? sendFailure = null;
        lock (mDataQueueLock)
        {
            flooded = mFlooded;
            if (flooded != null && !mFloodReported)
            {
                mFloodReported = true;
                report = ReferenceEquals(flooded, mConnection);
                DropQueuedOf(flooded);
            }
            if (mSendFailed != null && mSendFailure != null)
            {
                sendFailure = ReferenceEquals(mSendFailed, mConnection) ? mSendFailure : null;
                mSendFailure = null;
            }
            var count = MAX_PACKET_FRAME;
            var bytes = 0;
            while (mDataQueue.Count > 0 && count-- >= 0 && bytes < MAX_DRAIN_BYTES)
            {
                var entry = mDataQueue.Dequeue();
                var size = entry.Data.ReadableBytes();
                mQueuedBytes -= size;
                bytes += size;
                mDrainBatch.Add(entry);
            }
        }
        if (report)
        {
            LogHelper.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "receive queue full ({0} messages or {1} bytes): the link was closed", MAX_QUEUED_PACKETS, MAX_QUEUED_BYTES));
        }
        if (sendFailure != null)
        {
            LogHelper.Error("send failed, the link was closed: " + sendFailure);
        }
        if (report || sendFailure != null)
        {
            // Told once here, also outside the game; the link watch must not tell it again.
            mOverTime = true;
            ShowNetworkError();
        }
        if (mDrainBatch.Count == 0)
        {
            return;
        }
        // The handlers run outside the lock: they may close the connection, which waits for a
        // socket thread that may itself be waiting to enqueue.
        mDraining = true;
        var cleanCount = mCleanCount;
        try
        {
            for (var i = 0; i < mDrainBatch.Count; i++)
            {
                var (from, data) = mDrainBatch[i];
                mDrainBatch[i] = default;
                var handler = mOnRecvDataEvent;
                if (cleanCount != mCleanCount || handler == null || !ReferenceEquals(from, mConnection) || ReferenceEquals(from, flooded))
                {
                    // Cleaned meanwhile, or bytes of an earlier or flooded link: dropped like the queue was.
                    ByteBuf.Release(data);
                    continue;
                }
                try
                {
                    handler(data);
                }
                catch (Exception e)
                {
                    LogHelper.Exception(e);
                }
            }
        }
        finally
        {
            mDrainBatch.Clear();
            mDraining = false;
        }
    }

    /// <summary>Any thread: a connection reported a failure.</summary>
    public void OnNetErrorEvent(Exception error) => mConnectState = false;

    /// <summary>Link check, every MAX_CHECK_INTERVAL seconds.</summary>
    public void CheckNet()
    {
        if (!GlobalConstant.IS_NETWORK || appBridge == null || !appBridge.IsGameContext || mOverTime || mIsReConnecting)
        {
            return;
        }
        CheckPhysicalNet();
    }

    public void CheckPhysicalNet()
    {
        var overdue = clockWatch != null && clockWatch.IsDisConnected();
        var healthy = !overdue && (mConnection == null || mConnection.IsConnected());
        if (healthy)
        {
            if (mPhysicalChecking)
            {
                EventDispatcher.Instance.Execute(KvEventType.OnNetChange, (long)Application.InternetReachability);
                mPhysicalChecking = false;
                EventDispatcher.Instance.Execute(KvEventType.OnShowOrHideWaitCircle, new object[] { false, string.Empty });
            }
            return;
        }
        if (!mPhysicalChecking)
        {
            if (appBridge != null && appBridge.IsSceneChanging)
            {
                appBridge.ShowNotReachablePanel();
            }
            else
            {
                EventDispatcher.Instance.Execute(KvEventType.OnShowOrHideWaitCircle, new object[] { true, string.Empty });
            }
        }
        mPhysicalChecking = true;
        mPhysicalCheckCount++;
        if (mPhysicalCheckCount > MAX_CHECK_COUNT)
        {
            mPhysicalChecking = false;
            mConnection?.Disconnect();
            // Marked before the error is shown: a relogin it starts cleans the watch, which must then stay clean.
            mOverTime = true;
            ShowNetworkError();
        }
    }

    /// <summary>Check on the connections' error state; nothing in the client calls it.</summary>
    public void CheckVirtualNet()
    {
        if (mConnectState || mConnectChecking)
        {
            return;
        }
        mConnectCheckCount++;
        if (mConnectCheckCount > 1)
        {
            mConnectChecking = true;
            mConnection?.Disconnect();
            ShowNetworkError();
        }
    }

    public void OnPause(object[] args)
    {
        mPauseTime = CurrSeconds();
        if (clockWatch != null)
        {
            // Time spent paused must not count as an overdue clock reply.
            clockWatch.isFetching = false;
        }
    }

    public void OnResume(object[] args)
    {
        clockWatch?.OnResume();
        if (CurrSeconds() - mPauseTime >= MAX_PAUSE_TIME)
        {
            mOverTime = true;
            mConnection?.Disconnect();
            ShowNetworkError();
        }
    }

    private void ShowNetworkError()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        appBridge?.ShowNetworkError();
    }
}
