/*
 * Listens on a loopback port and gives scripted replies to real HTTP clients, so a test can set up
 * server behaviour and then inspect what was sent. The constructor starts AcceptLoop, which hands
 * each connection to its own Serve task; Serve reads head and body, records a Hit, picks the Route
 * and replies. Test threads and Serve tasks share the route table and the hit list under one lock.
 * A route must be set before its request is looked up, which happens once, ahead of any delay.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// A small HTTP/1.1 stand-in of the central server on 127.0.0.1 (free port): each route answers with its own
/// status, body and delay, or cuts the connection without answering; unknown routes answer 404. Every request is
/// recorded with its method, path, query and form fields. One request per connection.
/// </summary>
internal sealed class CentralStub : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _routes and _hits; it is never held across an await.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Route> _routes = new();
    private readonly List<Hit> _hits = new();

    public CentralStub()
    {
        // Start binds the socket and replaces port 0 with the real one, which BaseUrl then reads
        // from LocalEndpoint.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => BaseUrl + path;

    public void SetRoute(string path, int status = 200, string body = "", int delayMs = 0, bool cutOff = false)
    {
        lock (_gate)
        {
            // Setting a path again replaces its route. Keys match exactly, case included and
            // without the query: "/a?x=1" is served by "/a".
            _routes[path] = new Route(status, body, delayMs, cutOff);
        }
    }

    public IReadOnlyList<Hit> Hits
    {
        get
        {
            lock (_gate)
            {
                // A copy, so callers can enumerate it while Serve tasks add more hits.
                return _hits.ToArray();
            }
        }
    }

    public int HitCount(string path) => Hits.Count(h => h.Path == path);

    public void Dispose()
    {
        // Cancelling ends the pending accept and any route delay still running.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a delayed route does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadHead(stream);
                string[] lines = head.Split("\r\n");
                string[] parts = lines[0].Split(' ');
                string target = parts[1];
                int q = target.IndexOf('?');
                string path = q >= 0 ? target[..q] : target;
                string query = q >= 0 ? target[(q + 1)..] : string.Empty;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (string line in lines.Skip(1).Where(l => l.Contains(':')))
                {
                    int i = line.IndexOf(':');
                    headers[line[..i].Trim()] = line[(i + 1)..].Trim();
                }
                byte[] body = [];
                if (headers.TryGetValue("Content-Length", out string? cl) && int.TryParse(cl, out int n) && n > 0)
                {
                    body = new byte[n];
                    int read = 0;
                    while (read < n)
                    {
                        // A read may return fewer bytes than asked for, hence the loop; 0 means
                        // the client closed early, and the rest of the array stays zero.
                        int got = await stream.ReadAsync(body.AsMemory(read));
                        if (got == 0)
                        {
                            break;
                        }
                        read += got;
                    }
                }
                Route? route;
                lock (_gate)
                {
                    // Recorded before the delay and the reply, so delayed, cut-off and 404
                    // requests count as hits too.
                    _hits.Add(new Hit(parts[0], path, query, ParseForm(Encoding.UTF8.GetString(body))));
                    _routes.TryGetValue(path, out route);
                }
                route ??= new Route(404, "nothing here", 0, false);
                if (route.DelayMs > 0)
                {
                    await Task.Delay(route.DelayMs, _stop.Token);
                }
                if (route.CutOff)
                {
                    // Leaving the using block closes the connection with no reply byte written.
                    return;
                }
                byte[] payload = Encoding.UTF8.GetBytes(route.Body);
                // The length counts UTF-8 bytes, not characters: "é" gives 2.
                string status = "HTTP/1.1 " + route.Status + " X\r\nContent-Length: " + payload.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(status));
                await stream.WriteAsync(payload);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away or the stub stopped.
            }
        }
    }

    private static Dictionary<string, string> ParseForm(string body)
    {
        var form = new Dictionary<string, string>();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq >= 0 ? pair[..eq] : pair;
            string value = eq >= 0 ? pair[(eq + 1)..] : string.Empty;
            // Decoded only after splitting, so "a=1%262" yields "1&2" under "a". The last of
            // duplicate keys wins.
            form[WebUtility.UrlDecode(key)] = WebUtility.UrlDecode(value);
        }
        return form;
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads single bytes so as not to swallow the start of the body, which Serve reads
            // from the same stream.
            int n = await stream.ReadAsync(one);
            if (n == 0)
            {
                break;
            }
            bytes.Add(one[0]);
            int c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd();
    }

    public sealed record Route(int Status, string Body, int DelayMs, bool CutOff);

    public sealed record Hit(string Method, string Path, string Query, Dictionary<string, string> Form);
}
