using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kelvarn.TestServers;

/// <summary>
/// A server restart as the client sees one: every link drops, connections are refused for a while, then the server
/// listens on the same port again. Roles, logins and the session scenario live on, as a real server's storage would.
/// </summary>
public sealed partial class LogicServer
{
    /// <summary>Stops, stays down for <paramref name="down"/>, then listens on the same port again.</summary>
    public void Restart(TimeSpan down)
    {
        lock (mRestartLock)
        {
            if (mStop.IsCancellationRequested)
            {
                return;
            }
            Log.Write("restart: the server stops");
            mListener.Stop();
            DropClients();
            lock (mEvents)
            {
                // Pushes for the lost links die with them.
                mEvents.Clear();
            }
            if (down > TimeSpan.Zero)
            {
                Thread.Sleep(down);
            }
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Start();
            mListener = listener;
            mAcceptLoop = Task.Run(AcceptLoop);
            Log.Write("restart: listening again on port " + Port.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Seconds after the first "enterComplete" at which the server restarts once; 0 for never.</summary>
    public float RestartAfterEnterSeconds { get; set; }

    private readonly object mRestartLock = new();
    private Timer? mRestartTimer;

    private void ScheduleRestart()
    {
        lock (mRestartLock)
        {
            if (RestartAfterEnterSeconds <= 0f || mRestartTimer != null)
            {
                return;
            }
            mRestartTimer = new Timer(_ => OnTimer("restart", () => Restart(TimeSpan.Zero)), null, TimeSpan.FromSeconds(RestartAfterEnterSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    private void StopRestart()
    {
        lock (mRestartLock)
        {
            mRestartTimer?.Dispose();
        }
    }
}
