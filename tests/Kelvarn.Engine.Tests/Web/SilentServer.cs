/*
 * Gives timeout and abort tests a peer that completes the TCP connection but sends no bytes. The
 * constructor starts a background loop that parks accepted clients in a locked list; Dispose ends
 * that loop, then closes the parked clients.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvarn.Engine.Tests.Web;

/// <summary>Accepts connections on 127.0.0.1 and never answers.</summary>
internal sealed class SilentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back from the bound endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_held)
                    {
                        // Keeping the client referenced and open makes the caller wait instead of
                        // seeing a closed connection.
                        _held.Add(c);
                    }
                }
                catch (Exception)
                {
                    return;
                }
            }
        });
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held)
            {
                c.Dispose();
            }
        }
    }
}
