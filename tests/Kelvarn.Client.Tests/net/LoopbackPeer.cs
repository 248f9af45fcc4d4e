/*
 * Plays the server side of a connection so that tests decide which bytes arrive and when. The
 * constructor starts listening, the test connects its client to Port and then calls Accept, which
 * has to come before any use of Client, Write, Read or the echo.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvarn.Client.Tests.Net;

/// <summary>A one-client TCP peer on 127.0.0.1 that tests drive byte by byte.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener mListener;
    private Socket? mClient;

    public LoopbackPeer(int backlog = 8)
    {
        // Port 0 lets the system pick a free port, which Port then reports.
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start(backlog);
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    public TcpListener Listener => mListener;

    public Socket Client => mClient ?? throw new InvalidOperationException("no client accepted");

    public Socket Accept()
    {
        var accept = mListener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("no client connected");
        }
        mClient = accept.Result;
        // Sends small writes at once instead of holding them back to merge them.
        mClient.NoDelay = true;
        return mClient;
    }

    public void Write(params byte[] bytes) => Client.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes, failing after 10 s.</summary>
    public byte[] Read(int count)
    {
        var result = new byte[count];
        var got = 0;
        Client.ReceiveTimeout = 10000;
        while (got < count)
        {
            // One receive may return only part of the data, so the loop goes on until count is
            // reached.
            var n = Client.Receive(result, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("peer closed after " + got + " bytes");
            }
            got += n;
        }
        return result;
    }

    /// <summary>Echoes every byte it reads back in pieces of random size, some merged, some apart.</summary>
    public Task EchoInRandomPieces(int totalBytes, int seed) => Task.Run(async () =>
    {
        var rng = new System.Random(seed);
        var buffer = new byte[totalBytes];
        var got = 0;
        // Takes in everything before sending any back, so the cuts do not depend on how the
        // client's data arrived.
        while (got < totalBytes)
        {
            var n = await Client.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("client closed early");
            }
            got += n;
        }
        var sent = 0;
        while (sent < totalBytes)
        {
            // About a quarter of the pieces have 1 to 3 bytes, small enough to split a two-byte
            // header; the others have up to 8999.
            var piece = Math.Min(totalBytes - sent, rng.Next(4) == 0 ? rng.Next(1, 4) : rng.Next(1, 9000));
            await Client.SendAsync(buffer.AsMemory(sent, piece), SocketFlags.None);
            sent += piece;
            if (rng.Next(3) == 0)
            {
                // A pause lets the client's read end here; without one the pieces merge.
                await Task.Delay(1);
            }
        }
    });

    public void Dispose()
    {
        // The client is still null if nothing was accepted.
        mClient?.Dispose();
        mListener.Stop();
        mListener.Dispose();
    }
}
