/*
 * Serves prepared bytes to HTTP clients under test without leaving the machine. A background loop
 * accepts connections from construction until Dispose and gives each one its own Answer task, so a
 * stalled client does not block the others. Serve may be called while requests are running: the
 * file table and the list of held connections are each guarded by a lock on the collection itself.
 * Dispose cancels the token, which ends waiting accepts, reads and writes, and then closes the
 * connections still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 (free port) answering GETs from a table of paths; other paths get 404,
/// "/silent" never gets an answer. One request per connection.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource mStop = new();
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.Ordinal);
    private readonly List<TcpClient> mHeld = new();

    public LoopbackHttpServer()
    {
        mListener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The system assigns the port when the listener starts, which the constructor has already
    /// done. There is no trailing slash, so served paths begin with one.
    /// </summary>
    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port;

    /// <summary>
    /// The path must be in decoded form and without a query, because requests are reduced to that
    /// before the lookup. Case matters, and serving a path again replaces its body.
    /// </summary>
    public void Serve(string path, byte[] body)
    {
        lock (mFiles)
        {
            mFiles[path] = body;
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mHeld)
        {
            foreach (var c in mHeld)
            {
                c.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the accept throw, which is the normal
                // way for this loop to end.
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reading single bytes stops exactly at the blank line that ends the headers.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // Zero bytes means that the client closed the connection before its request was
                // complete.
                if (await stream.ReadAsync(one, mStop.Token) == 0)
                {
                    client.Dispose();
                    return;
                }
                head.Append((char)one[0]);
            }
            // The request line has the form "GET /a.txt?v=1 HTTP/1.1", so the second word is the
            // target, cut down to "/a.txt" below.
            var path = head.ToString().Split(' ')[1];
            var query = path.IndexOf('?');
            if (query >= 0)
            {
                path = path[..query];
            }
            path = Uri.UnescapeDataString(path);
            if (path == "/silent")
            {
                lock (mHeld)
                {
                    // The connection stays open unanswered, so the client runs into its own
                    // timeout. It is kept here so that Dispose can close it.
                    mHeld.Add(client);
                }
                return;
            }
            byte[]? body;
            lock (mFiles)
            {
                body = mFiles.GetValueOrDefault(path);
            }
            // Must be decided before the body gets its fallback text. An empty array that was
            // served on purpose still counts as found.
            var status = body == null ? "404 Not Found" : "200 OK";
            body ??= Encoding.UTF8.GetBytes("not found");
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, mStop.Token);
            await stream.WriteAsync(body, mStop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }
}
