/*
 * Drives the NetworkManager singleton over real loopback sockets, while a fake link clock, a fake
 * application bridge and a settable seconds counter let a test decide when the link looks dead.
 * Frames written by a LoopbackPeer are queued by the connection, and a step of the headless host
 * drains that queue into the handler passed to Connect. Link checks run either through direct
 * CheckNet calls or by letting the host run frames. The constructor installs the fakes and
 * listeners before a test, and Dispose takes the listeners off and cleans the singleton, because
 * its state would otherwise carry over into the next test.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Net;

/// <summary>
/// Besides the singletons, one test switches the static GlobalConstant.IS_NETWORK off for a moment,
/// which a test running in parallel would see.
/// </summary>
[Collection("Net")]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// No time passes in this clock: the link counts as overdue from the moment a test sets Overdue
    /// until the test clears it.
    /// </summary>
    private sealed class FakeClock : INetClockWatch
    {
        public bool Overdue;
        public int Resumes;
        public bool isFetching { get; set; }
        public bool IsDisConnected() => Overdue;
        public void OnResume() => Resumes++;
    }

    /// <summary>
    /// Counts the calls the manager makes to the application. OnNetworkError runs after the count
    /// is raised and inside the manager's own call, so a test can use it to re-enter the manager.
    /// </summary>
    private sealed class FakeApp : INetAppBridge
    {
        public bool IsGameContext { get; set; } = true;
        public bool IsSceneChanging { get; set; }
        public int Panels;
        public int NetworkErrors;
        public void ShowNotReachablePanel() => Panels++;
        public Action? OnNetworkError;
        public void ShowNetworkError()
        {
            NetworkErrors++;
            OnNetworkError?.Invoke();
        }
    }

    private readonly HeadlessHost mHost = new();
    private readonly NetworkManager mManager;
    private readonly FakeClock mClock = new();
    private readonly FakeApp mApp = new();
    private readonly List<object[]> mWaitCircle = new();
    private readonly List<long> mNetChange = new();
    /// <summary>
    /// The manager reads this through the CurrSeconds lambda, which captures the field, so adding
    /// to it moves the manager's time at once.
    /// </summary>
    private long mNow = 1000;

    public NetworkManagerTests()
    {
        mManager = NetworkManager.Instance;
        mManager.clockWatch = mClock;
        mManager.appBridge = mApp;
        mManager.CurrSeconds = () => mNow;
        // Set again for every test, because the timeout test lowers it to 200 on the shared
        // instance.
        mManager.ConnectTimeout = 2000;
        EventDispatcher.Instance.Register(KvEventType.OnShowOrHideWaitCircle, (ParamsDelegate)OnWaitCircle);
        EventDispatcher.Instance.Register(KvEventType.OnNetChange, (OneDelegate<long>)OnNetChange);
    }

    public void Dispose()
    {
        // These delegates are new objects, but they equal the registered ones because target and
        // method are the same. Unregistering comes before the clean-up so that events raised by it
        // are not recorded.
        EventDispatcher.Instance.UnRegister(KvEventType.OnShowOrHideWaitCircle, (ParamsDelegate)OnWaitCircle);
        EventDispatcher.Instance.UnRegister(KvEventType.OnNetChange, (OneDelegate<long>)OnNetChange);
        mManager.DoClean();
        // DoClean already leaves mConnection null, so the null-conditional call has work only if a
        // connection is still set.
        mManager.mConnection?.Disconnect();
        mHost.Dispose();
    }

    private void OnWaitCircle(object[] args) => mWaitCircle.Add(args);

    private void OnNetChange(long reachability) => mNetChange.Add(reachability);

    /// <summary>
    /// Builds a bare four-byte message that goes straight into OnRecvDataEvent, without the two
    /// header bytes a frame has on the wire.
    /// </summary>
    private static ByteBuf Message(int n)
    {
        var buf = ByteBuf.Alloc(4, false);
        buf.WriteInt(n);
        return buf;
    }

    /// <summary>
    /// Connect can succeed before Accept is called because the system completes the handshake from
    /// the listen backlog. The caller owns the returned peer and must dispose it.
    /// </summary>
    private LoopbackPeer ConnectedPeer(List<ByteBuf> received, bool login = false)
    {
        var peer = new LoopbackPeer();
        Assert.True(mManager.Connect("127.0.0.1", peer.Port, buf => received.Add(buf), login));
        peer.Accept();
        return peer;
    }

    [Fact]
    public void SixHundredQueuedMessagesDrainInTwoRuns()
    {
        var handed = new List<int>();
        var enqueuedMeanwhile = true;
        using var peer = ConnectedPeer(new List<ByteBuf>());
        // Re-point the drain at a recorder that also checks the queue lock is free while it runs.
        var recorder = new OnRecvDataEvent(buf =>
        {
            handed.Add(buf.ReadInt());
            if (handed.Count == 1)
            {
                // A separate thread is needed here: a C# lock can be re-entered by the thread that
                // holds it, so a call from the handler itself would pass even with the queue
                // locked. The time limit on Join turns a deadlock into a false flag.
                var other = new Thread(() => mManager.OnRecvDataEvent(Message(-1)));
                other.Start();
                enqueuedMeanwhile = other.Join(TimeSpan.FromSeconds(10));
            }
        });
        using var second = new LoopbackPeer();
        // The second Connect replaces the first link's handler, so the messages queued below go to
        // the recorder.
        Assert.True(mManager.Connect("127.0.0.1", second.Port, recorder, false));
        second.Accept();
        for (var i = 0; i < 600; i++)
        {
            mManager.OnRecvDataEvent(Message(i));
        }

        mHost.Step(0.02f);
        Assert.True(enqueuedMeanwhile, "a socket thread could enqueue while the handlers ran");
        // One run hands on 501 messages, numbers 0 to 500. The remaining 99 and the -1 wait for
        // the next step; -1 comes last because it was queued during the first run, behind 599.
        Assert.Equal(Enumerable.Range(0, 501), handed);
        mHost.Step(0.02f);
        Assert.Equal(Enumerable.Range(0, 600).Append(-1), handed);
        Assert.Equal(0, mManager.QueuedCount);
    }

    [Fact]
    public void EchoedFramesReachTheHandlerInOrderOnTheMainLoop()
    {
        var received = new List<ByteBuf>();
        using var peer = ConnectedPeer(received);
        // The fixed seed gives the same payloads on every run. Indexes 0, 50, up to 350 give eight
        // large payloads of 5000 to 29999 bytes; the others have 1 to 199.
        var rng = new System.Random(5);
        var payloads = Enumerable.Range(0, 400).Select(i =>
        {
            var p = new byte[i % 50 == 0 ? rng.Next(5000, 30000) : rng.Next(1, 200)];
            rng.NextBytes(p);
            return p;
        }).ToList();
        // Each frame is its payload plus a two-byte header, so the echo has to return 800 bytes
        // more than the payloads hold. Random pieces make reads end in the middle of headers and
        // payloads, which tests the reassembly.
        var echo = peer.EchoInRandomPieces(payloads.Sum(p => p.Length + 2), 77);
        foreach (var p in payloads)
        {
            mManager.Send(p, 0, true);
        }
        Assert.True(mHost.RunUntilWithWorkers(() => received.Count == payloads.Count, 5000, 2, 0.02f));
        Assert.True(Wait.Ends(echo));
        for (var i = 0; i < payloads.Count; i++)
        {
            Assert.Equal(payloads[i], received[i].GetRaw());
        }
    }

    [Fact]
    public void LogicMessagesAreNotSentOnTheLoginConnection()
    {
        using var peer = ConnectedPeer(new List<ByteBuf>(), login: true);
        // With a login connection a send whose last argument is true is dropped, while false goes
        // through. Had the first send gone out, the three bytes read below would be 1, 2, 3
        // instead of the text.
        mManager.Send(new byte[] { 1, 2, 3 }, 0, true);
        mManager.Send("ok\n"u8.ToArray(), 0, false);
        Assert.Equal("ok\n"u8.ToArray(), peer.Read(3));

        mManager.Disconnect();
        Assert.Null(mManager.mConnection);
        // After Disconnect there is no connection object, and a send must then do nothing rather
        // than throw.
        mManager.Send(new byte[] { 1 }, 0, false);
        Assert.False(mManager.IsConnected());
    }

    [Fact]
    public void OverdueClockShowsTheWaitFirstAndEndsTheLinkSecond()
    {
        using var peer = ConnectedPeer(new List<ByteBuf>());
        var connection = mManager.mConnection!;
        mClock.Overdue = true;

        // The first failed check only shows the wait display and leaves the link open; it takes a
        // second failed check to close it and report the error.
        mManager.CheckNet();
        Assert.Equal(new object[] { true, string.Empty }, Assert.Single(mWaitCircle));
        Assert.True(connection.IsConnected());
        Assert.Equal(0, mApp.NetworkErrors);

        mManager.CheckNet();
        Assert.False(connection.IsConnected());
        // Ending the link through a check closes the connection but keeps the object in
        // mConnection, whereas Disconnect sets it to null.
        Assert.Same(connection, mManager.mConnection);
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.True(mManager.OverTime);

        // With OverTime set, further failed checks add neither an error nor a wait event, so the
        // player is told once.
        mManager.CheckNet();
        mManager.CheckNet();
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.Single(mWaitCircle);
        Assert.Equal(0, mApp.Panels);

        mManager.DoClean();
        Assert.False(mManager.OverTime);
    }

    [Fact]
    public void ARelaunchedSessionAfterTheLinkEndedIsWatchedAgain()
    {
        using var peer = ConnectedPeer(new List<ByteBuf>());
        // The application answers a network error by relogging in, which cleans the network manager.
        mApp.OnNetworkError = () => mManager.DoClean();
        mClock.Overdue = true;
        mManager.CheckNet();
        // The clean runs inside this call, from within ShowNetworkError. If the manager set
        // OverTime after that callback returned, it would undo the clean and the last assertion
        // would fail.
        mManager.CheckNet();
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.False(mManager.OverTime);
    }

    [Fact]
    public void FailureDuringASceneChangeShowsThePanel()
    {
        // During a scene change the first failed check goes straight to the panel, and no wait
        // event is sent. No connection is needed, as the overdue clock alone makes the check fail.
        mApp.IsSceneChanging = true;
        mClock.Overdue = true;
        mManager.CheckNet();
        Assert.Equal(1, mApp.Panels);
        Assert.Empty(mWaitCircle);
    }

    [Fact]
    public void RecoveryHidesTheWaitAndTheNextFailureEndsAtOnce()
    {
        using var peer = ConnectedPeer(new List<ByteBuf>());
        mClock.Overdue = true;
        mManager.CheckNet();
        mClock.Overdue = false;
        // The first healthy check after a failure sends the reachability and hides the wait
        // display; the healthy check after it sends nothing more.
        mManager.CheckNet();
        Assert.Equal(new[] { (long)Application.InternetReachability }, mNetChange);
        Assert.Equal(new object[] { false, string.Empty }, mWaitCircle[1]);
        mManager.CheckNet();
        Assert.Equal(2, mWaitCircle.Count);

        mClock.Overdue = true;
        // Recovery does not give back the grace of a first failure: this single check both shows
        // the wait display again and ends the link.
        mManager.CheckNet();
        Assert.Equal(new object[] { true, string.Empty }, mWaitCircle[2]);
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.False(mManager.IsConnected());
    }

    [Fact]
    public void NoChecksOutsideTheGameWhileReconnectingOrOffline()
    {
        // The clock stays overdue throughout, so each silent check below is silent because of the
        // one condition set before it: no game context, a reconnect in progress, or no network.
        mClock.Overdue = true;
        mApp.IsGameContext = false;
        mManager.CheckNet();
        mApp.IsGameContext = true;
        mManager.ReConnect();
        Assert.True(mManager.IsReConnnecting);
        mManager.CheckNet();
        mManager.ReConnectComplete();
        GlobalConstant.IS_NETWORK = false;
        try
        {
            mManager.CheckNet();
        }
        finally
        {
            // Restored in a finally block because the flag is static and a failure here would
            // switch off the checks of later tests.
            GlobalConstant.IS_NETWORK = true;
        }
        Assert.Empty(mWaitCircle);
        // With every condition lifted the same clock does trigger the wait display, which proves
        // that the earlier silence came from the conditions.
        mManager.CheckNet();
        Assert.Single(mWaitCircle);
    }

    [Fact]
    public void PeerCloseMakesTheLinkUnhealthyAndEndsItAtTheSecondCheck()
    {
        using var peer = ConnectedPeer(new List<ByteBuf>());
        var connection = mManager.mConnection!;
        peer.Client.Close();
        // Waiting for the receive task to end makes sure the client has noticed the close before
        // its state is read. The fake clock is not overdue here, so the checks fail because of the
        // connection itself.
        Assert.True(Wait.Ends(connection.ReceiveTask!));
        Assert.False(mManager.IsConnected());
        mManager.CheckNet();
        Assert.Single(mWaitCircle);
        mManager.CheckNet();
        Assert.Equal(1, mApp.NetworkErrors);

        // The connection's error also reached the error-state check.
        mManager.CheckVirtualNet();
        // CheckVirtualNet counts on its own: its first call reports nothing, the second raises the
        // total to 2, and the third stays silent.
        Assert.Equal(1, mApp.NetworkErrors);
        mManager.CheckVirtualNet();
        Assert.Equal(2, mApp.NetworkErrors);
        mManager.CheckVirtualNet();
        Assert.Equal(2, mApp.NetworkErrors);
    }

    /// <summary>
    /// The limit is 160 seconds inclusive: from 1000, a resume at 1159 keeps the link and one at
    /// 1160 ends it. The resume event ends it directly, without the two failed checks that CheckNet
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(159, false)]
    [InlineData(160, true)]
    public void LongPauseEndsTheLinkOnResume(int pausedSeconds, bool ends)
    {
        using var peer = ConnectedPeer(new List<ByteBuf>());
        mClock.isFetching = true;
        EventDispatcher.Instance.Execute(KvEventType.OnPause, Array.Empty<object>());
        Assert.False(mClock.isFetching);
        mNow += pausedSeconds;
        EventDispatcher.Instance.Execute(KvEventType.OnResume, Array.Empty<object>());
        Assert.Equal(1, mClock.Resumes);
        Assert.Equal(!ends, mManager.IsConnected());
        Assert.Equal(ends ? 1 : 0, mApp.NetworkErrors);
        Assert.Equal(ends, mManager.OverTime);
    }

    [Fact]
    public void CleanDropsTheQueueAndTheConnection()
    {
        var received = new List<ByteBuf>();
        using var peer = ConnectedPeer(received);
        // The message is queued but not drained, so the step after the clean would deliver it if
        // the queue had survived.
        mManager.OnRecvDataEvent(Message(1));
        mManager.DoClean();
        Assert.Equal(0, mManager.QueuedCount);
        Assert.Null(mManager.mConnection);
        mHost.Step(0.02f);
        Assert.Empty(received);
    }

    [Fact]
    public void ConnectThatTimesOutFailsAndFeedsNothing()
    {
        // The peer never accepts, and the four filler sockets take up its small backlog, so the
        // handshake of the tested connection cannot finish and Connect has to run into its
        // timeout.
        using var peer = new LoopbackPeer(backlog: 1);
        var fillers = Enumerable.Range(0, 4).Select(i =>
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            _ = s.ConnectAsync("127.0.0.1", peer.Port);
            return s;
        }).ToList();
        try
        {
            // Gives the fillers, whose connects are not awaited, time to occupy the backlog first.
            Thread.Sleep(100);
            mManager.ConnectTimeout = 200;
            var received = new List<ByteBuf>();
            Assert.False(mManager.Connect("127.0.0.1", peer.Port, buf => received.Add(buf), false));
            Assert.False(mManager.IsConnected());
            // A failed Connect still leaves a connection object behind, but one without a socket.
            Assert.Null(mManager.mConnection!.SocketForTest);
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void AFloodOfTinyFramesClosesTheLinkAtTheQueueCapAndIsReportedOnce()
    {
        using var log = new LogCapture();
        var received = new List<ByteBuf>();
        using var peer = ConnectedPeer(received);
        var receiving = mManager.mConnection!.ReceiveTask!;
        // Three-byte frames, many reads' worth, with nobody draining the queue.
        var chunk = new byte[3 * 20000];
        for (var i = 0; i < chunk.Length; i += 3)
        {
            // Gives each frame the bytes 0, 1, 0: a header with length 1 and one payload byte. A
            // chunk holds 20000 frames, so the 50 sends offer a million.
            chunk[i + 1] = 1;
        }
        // Sent from a task because Send blocks once the socket buffers are full, which would stop
        // the test before it could see the link close.
        var flood = Task.Run(() =>
        {
            try
            {
                for (var i = 0; i < 50; i++)
                {
                    peer.Client.Send(chunk);
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The client closed the link.
            }
        });
        Assert.True(Wait.Ends(receiving), "the flooded link was not closed");
        Assert.False(mManager.IsConnected());
        // The queue stops exactly at the cap: the frame that no longer fits closes the link and is
        // not added.
        Assert.Equal(NetworkManager.MAX_QUEUED_PACKETS, mManager.QueuedCount);
        Assert.True(mManager.QueuedBytes <= NetworkManager.MAX_QUEUED_BYTES);
        // Three seconds of link checks in the game: the closed link is not reported again.
        mHost.RunFrames(150, 0.02f);
        // An empty queue together with an empty receiver shows that the frames left by the closed
        // link were dropped, not delivered.
        Assert.Empty(received);
        Assert.Equal(0, mManager.QueuedCount);
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.Equal(1, log.Count("receive queue full"));
        // Releases a send that may still be blocked, so that the flood task can end.
        peer.Client.Close();
        Assert.True(Wait.Ends(flood));
    }

    [Fact]
    public void ADrainHandsOnABoundedNumberOfBytes()
    {
        var received = new List<ByteBuf>();
        using var peer = ConnectedPeer(received);
        var frame = KvConnectionTests.Frame(new byte[60000]);
        for (var i = 0; i < 10; i++)
        {
            peer.Write(frame);
        }
        Wait.Until(() => mManager.QueuedCount == 10, "ten big frames queued");
        mHost.Step(0.02f);
        // Rounds up, because a drain goes on until the limit is reached and so hands on the frame
        // that crosses it. With a limit of 150000, for example, 209999 / 60000 gives 3: two frames
        // make 120000, still below it.
        var perDrain = (NetworkManager.MAX_DRAIN_BYTES + 59999) / 60000;
        Assert.Equal(perDrain, received.Count);
        mHost.Step(0.02f);
        // The minimum covers a limit so large that two drains would take more than the ten queued
        // frames.
        Assert.Equal(Math.Min(10, 2 * perDrain), received.Count);
    }

    [Fact]
    public void AStuckSendOutsideTheGameClosesTheLinkWithOneNetworkError()
    {
        using var log = new LogCapture();
        mApp.IsGameContext = false;
        var received = new List<ByteBuf>();
        using var peer = ConnectedPeer(received);
        // The peer never reads and its receive buffer is small, so sent bytes pile up on the
        // client until its send queue is full.
        peer.Client.ReceiveBufferSize = 4096;
        var payload = new byte[60000];
        // Offers at most 12,000,000 bytes and stops as soon as the manager closes the link.
        for (var i = 0; i < 200 && mManager.IsConnected(); i++)
        {
            mManager.Send(payload, 0, true);
        }
        // CheckNet does nothing outside the game, so this error has to arrive by a route that does
        // not depend on the game context.
        Assert.True(mHost.RunUntilWithWorkers(() => mApp.NetworkErrors > 0, 500, 2, 0.02f), "the stuck link was not reported");
        Assert.False(mManager.IsConnected());
        mHost.RunFrames(100, 0.02f);
        // Back in the game, CheckNet sees the closed link as well and must not report it a second
        // time.
        mApp.IsGameContext = true;
        mHost.RunFrames(100, 0.02f);
        Assert.Equal(1, mApp.NetworkErrors);
        Assert.Equal(1, log.Count("send failed, the link was closed: send queue full"));
    }

    [Fact]
    public void BytesQueuedByAnEarlierConnectionNeverReachTheNextOne()
    {
        var first = new List<ByteBuf>();
        using var peer = ConnectedPeer(first);
        peer.Write(0, 4, 1, 2, 3, 4);
        Wait.Until(() => mManager.QueuedCount == 1, "the first link's frame queued");
        var second = new List<ByteBuf>();
        using var next = new LoopbackPeer();
        Assert.True(mManager.Connect("127.0.0.1", next.Port, buf => second.Add(buf), false));
        next.Accept();
        // Header 0, 1 and payload 9 make one frame; the last 0 is half of a next header and queues
        // nothing.
        next.Write(0, 1, 9, 0);
        // Both frames sit in the queue together, so connecting does not empty it. The stale frame
        // is dropped during the drain, and reaches neither its old handler nor the new one.
        Wait.Until(() => mManager.QueuedCount == 2, "the second link's frame queued");
        mHost.Step(0.02f);
        Assert.Empty(first);
        Assert.Equal(new byte[] { 9 }, Assert.Single(second).GetRaw().AsSpan(0, 1).ToArray());
        Assert.Equal(0, mManager.QueuedCount);
    }
}
