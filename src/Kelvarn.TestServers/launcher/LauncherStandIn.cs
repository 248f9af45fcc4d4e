/*
 * Accepts WebSocket clients on a loopback port and keeps what they send, so that a test can check
 * it afterwards. The constructor starts the listener and AcceptLoop; an accepted socket gets its
 * own Serve task, which reads the HTTP head through ReadUpgrade, answers the handshake by hand and
 * leaves the frames to Receive. These tasks share the two queues, the log and the open count with
 * the test's thread, hence the concurrent queues and the interlocked counter. Dispose cancels the
 * token that the accept loop and waiting receives hold.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// The PC launcher's side for local runs and tests, on 127.0.0.1: a WebSocket service at "/websocket/{id}" that
/// records each connection and text message, and the data-report service that records each report's body.
/// </summary>
public sealed class LauncherStandIn : IDisposable
{
    /// <summary>
    /// The fixed GUID of the WebSocket protocol: the client computes the same hash from its key and
    /// this text, so changing a character makes it refuse the handshake.
    /// </summary>
    private const string Magic = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly ConcurrentQueue<string> mPaths = new();
    private readonly ConcurrentQueue<string> mMessages = new();

    public LauncherStandIn()
    {
        Log = new ServerLog("launcher");
        // Port 0 lets the system pick a free port, so instances can run side by side; Port reads
        // the real number once Start has bound it.
        mListener = new TcpListener(IPAddress.Parse(TestServerInfo.LoopbackHost), 0);
        mListener.Start();
        Reports = new LocalHttpServer("launcher-report");
        Reports.Map(ReportPath, _ => HttpResource.Of("{\"ret\":0}"u8.ToArray(), "r.json"), "POST");
        _ = Task.Run(AcceptLoop);
    }

    public const string ReportPath = "/web/client_api/qq_game/data_report/";

    /// <summary>The WebSocket port the launcher hands the client as "port=".</summary>
    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    /// <summary>The data-report service; its base address is the client's report host.</summary>
    public LocalHttpServer Reports { get; }

    public ServerLog Log { get; }

    /// <summary>The request path of every WebSocket connection, in order.</summary>
    public IReadOnlyList<string> ConnectionPaths => mPaths.ToArray();

    /// <summary>Every text message the client sent, in order.</summary>
    public IReadOnlyList<string> Messages => mMessages.ToArray();

    /// <summary>The connections that are still open.</summary>
    public int OpenConnections => Volatile.Read(ref mOpen);

    /// <summary>
    /// Changed through Interlocked because connections run in parallel: Serve raises it, and the
    /// finally block in Receive lowers it however the connection ends.
    /// </summary>
    private int mOpen;

    /// <summary>The arguments the launcher starts the client with.</summary>
    public string[] ClientArguments(string openId, string openKey, string pfkey) =>
        ["port=" + Port, "id=" + openId, "key=" + openKey, "pfkey=" + pfkey];

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        Reports.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (await LoopbackAccept.NextAsync(mListener, mStop.Token).ConfigureAwait(false) is { } socket)
        {
            // Not awaited, so a connection that stays open doesn't hold up the next one.
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        // Passing true gives the stream ownership of the socket, so leaving this method closes the
        // connection on every path.
        using var stream = new NetworkStream(socket, true);
        try
        {
            var (path, key) = await ReadUpgrade(stream).ConfigureAwait(false);
            // A plain HTTP request and a head that was cut short both come back with a null key
            // and get the 404.
            if (key == null || !path.StartsWith("/websocket/", StringComparison.Ordinal))
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
                return;
            }
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Magic)));
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
                + "Sec-WebSocket-Accept: " + accept + "\r\n\r\n")).ConfigureAwait(false);
            // Recorded after the 101 answer has been written, so a client can be connected a
            // moment before its path shows here.
            mPaths.Enqueue(path);
            Log.Write("connection " + path);
            Interlocked.Increment(ref mOpen);
            using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
            await Receive(ws).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException)
        {
            Log.Write("connection ended: " + e.Message);
        }
    }

    private async Task Receive(WebSocket ws)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var result = await ws.ReceiveAsync(buffer, mStop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Log.Write("closed by the client");
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    // Decoded once the message is whole, because a UTF-8 character can be split
                    // between two reads. A 10000-byte message needs at least two passes through
                    // the 8192-byte buffer. GetBuffer can be longer than the data, so Length sets
                    // the end.
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    message.SetLength(0);
                    mMessages.Enqueue(text);
                    Log.Write("message " + text);
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref mOpen);
        }
    }

    // The request line's path and the client's key; the rest of the head is read and dropped.
    private static async Task<(string Path, string? Key)> ReadUpgrade(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte so that it stops right after the blank line: bytes beyond it are
        // already WebSocket frames and must stay in the stream.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (head.Length > 8192 || await stream.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                return (string.Empty, null);
            }
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var parts = lines[0].Split(' ');
        // "GET /websocket/abc HTTP/1.1" splits into three parts, and the middle one is the path.
        var path = parts.Length >= 2 ? parts[1] : string.Empty;
        string? key = null;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
            {
                key = line[(colon + 1)..].Trim();
            }
        }
        return (path, key);
    }
}
