using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kelvarn;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Net;

/// <summary>
/// Main-loop work under the hostile-server probes, through the real connection, network manager and protocol
/// manager: one long-poll push of a 10 000-entry list, one drain of a queue full of packed zero headers, and a
/// send on a link whose peer never reads. The memory kept after a full collection and the log lines are written
/// to the run's output when the run ends.
/// </summary>
[MemoryDiagnoser]
public class HostileServerBench
{
    private HeadlessHost? mHost;
    private TcpListener? mListener;
    private Socket? mPeer;
    private NetworkManager mNetwork = null!;
    private ProtoManager mProto = null!;
    private byte[] mPushBody = null!;
    private byte[] mJunk = null!;
    private readonly byte[] mRequest = new byte[4000];
    private long mBaseline;
    private int mPushes;
    private int mLogLines;

    [GlobalSetup]
    public void Setup()
    {
        GlobalConstant.IS_NETWORK = true;
        ProtoManager.schemaLoader = new ContentProtoSchemaLoader(ProtoFolder());
        mHost = new HeadlessHost();
        EngineLog.MessageLogged += (_, _, _) => Interlocked.Increment(ref mLogLines);
        mNetwork = NetworkManager.Instance;
        mProto = ProtoManager.Instance;
        if (!mHost.RunUntilWithWorkers(() => mProto.isSchemaLoaded, 500))
        {
            throw new InvalidOperationException("the schema did not load");
        }
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start();
        Reconnect();

        // "pushEvent", retcode 0, a list of 10 000 empty entries: one batch entry of 60 010 bytes.
        var message = new List<byte> { 2, 0, 2, 0, 0, 0 };
        message.AddRange(BitConverter.GetBytes(60000));
        for (var i = 0; i < 10000; i++)
        {
            message.AddRange(new byte[] { 2, 0, 0, 0, 0, 0 });
        }
        var batch = new List<byte> { 1, 0, 202, (byte)(message.Count >> 8), (byte)message.Count };
        batch.AddRange(message);
        mPushBody = Pack(batch.ToArray());
        mJunk = new byte[60000];
        for (var i = 0; i < 20; i++)
        {
            PushOfTenThousandEntries();
        }
        mBaseline = GC.GetTotalMemory(true);
        mPushes = 0;
    }

    private static string ProtoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "source", "proto");
            if (Directory.Exists(folder))
            {
                return folder;
            }
        }
        throw new DirectoryNotFoundException("content/source/proto above " + AppContext.BaseDirectory);
    }

    private static byte[] Pack(byte[] plain)
    {
        var src = new SpStream(plain.Length);
        src.Write(plain);
        var dst = new SpStream(plain.Length * 2 + 16);
        SpPacker.Pack(src, dst);
        return dst.Buffer.AsSpan(0, dst.Position).ToArray();
    }

    // A fresh link to a peer that never reads.
    private void Reconnect()
    {
        mPeer?.Dispose();
        var accept = mListener!.AcceptSocketAsync();
        if (!mNetwork.Connect("127.0.0.1", ((IPEndPoint)mListener.LocalEndpoint).Port, mProto.RecvProto, false))
        {
            throw new InvalidOperationException("no link");
        }
        mPeer = accept.Result;
        mPeer.ReceiveBufferSize = 4096;
        mProto.specialPaused = true;
        mProto.specialPaused = false;
    }

    private ByteBuf PollAnswer(byte[] body)
    {
        var session = mProto.SessionList.Count > 0 ? mProto.SessionList[0] : 0;
        var packet = new byte[4 + body.Length + 5];
        packet[0] = (byte)(session >> 24);
        packet[1] = (byte)(session >> 16);
        packet[2] = (byte)(session >> 8);
        packet[3] = (byte)session;
        body.CopyTo(packet, 4);
        return new ByteBuf(packet);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var kept = GC.GetTotalMemory(true) - mBaseline;
        Console.WriteLine(FormattableString.Invariant(
            $"// probe: {mPushes} pushes of 10 000 entries kept {kept / 1048576.0:F1} MB after a full collection; {mLogLines} log lines in all"));
        mNetwork.DoClean();
        mNetwork.mConnection?.Disconnect();
        mPeer?.Dispose();
        mListener?.Stop();
        mHost?.Dispose();
    }

    /// <summary>One push answering the long poll: decoded, handed on and given back to the pool.</summary>
    [Benchmark]
    public void PushOfTenThousandEntries()
    {
        mProto.RecvProto(PollAnswer(mPushBody));
        mPushes++;
    }

    [IterationSetup(Target = nameof(DrainOfPackedZeroHeaders))]
    public void FillQueueWithJunk()
    {
        // 130 of them stay under the receive queue's byte cap, as a server sending them back to back keeps it.
        for (var i = 0; i < 130; i++)
        {
            mNetwork.OnRecvDataEvent(PollAnswer(mJunk));
        }
        if (mNetwork.QueuedCount != 130)
        {
            throw new InvalidOperationException("the junk was not queued");
        }
    }

    /// <summary>One frame's drain of a queue holding 130 frames of 60 000 packed zero headers each.</summary>
    [Benchmark]
    public void DrainOfPackedZeroHeaders() => mNetwork.RecvData();

    [IterationCleanup(Target = nameof(DrainOfPackedZeroHeaders))]
    public void EmptyQueue()
    {
        while (mNetwork.QueuedCount > 0)
        {
            mNetwork.RecvData();
        }
    }

    [IterationSetup(Target = nameof(SendOnAStuckLink))]
    public void FreshStuckLink() => Reconnect();

    /// <summary>A 4 000-byte request on a link whose peer reads nothing.</summary>
    [Benchmark(OperationsPerInvoke = 200)]
    public void SendOnAStuckLink()
    {
        for (var i = 0; i < 200; i++)
        {
            mProto.SendProto(9, mRequest);
        }
    }
}
