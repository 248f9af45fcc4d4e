/*
 * Runs a loopback TCP login handshake for tests, with faults that can be switched on while it
 * runs. The constructor starts listening and launches AcceptLoop, which applies the connect fault
 * and the client cap, then hands each socket to its own Serve task. Serve walks one client through
 * the handshake in a fixed order, and each failed step ends in Refuse or a plain close. Success
 * stores a session in the LoginSessionStore passed in, and its subid is what the client receives.
 * The tasks share the client and token lists under locks, and one stop token that Dispose cancels.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// Local login server on 127.0.0.1: challenge, key exchange, hmac proof, DES token, then "200 " and the subid
/// in Base64, one ASCII line each. A test fixture: every client is served on its own task.
/// </summary>
public sealed class LoginServer : IDisposable
{
    private const int LineLimit = 8192;
    /// <summary>
    /// Covers a client's whole session, not one read: Serve arms it once and never renews it.
    /// </summary>
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(20);

    private readonly TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly LoginSessionStore mSessions;
    /// <summary>
    /// Also serves as its own lock. AcceptLoop adds, Serve removes on its way out, and the count is
    /// what the cap is measured against.
    /// </summary>
    private readonly List<Socket> mClients = new();
    private readonly Task mAcceptLoop;

    /// <summary>
    /// With port 0 the system picks a free port, so Port can only be read after Start. The accept
    /// loop starts last because it uses the fields set before it.
    /// </summary>
    public LoginServer(LoginSessionStore sessions, int port = 0)
    {
        mSessions = sessions;
        mListener = new TcpListener(IPAddress.Loopback, port);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>How new connections are treated; <see cref="ConnectFault.Refuse"/> stops listening for good.</summary>
    public ConnectFault ConnectFault
    {
        get => mConnectFault;
        set
        {
            // Refuse ends the pending accept, so NextAsync gives null and AcceptLoop returns;
            // setting another value later does not restart it. Clients already being served carry
            // on.
            mConnectFault = value;
            LoopbackAccept.RefuseOnFault(mListener, value, Log);
        }
    }

    private ConnectFault mConnectFault;

    public ServerLog Log { get; } = new("login");

    /// <summary>
    /// Serve reads this at each step it concerns, so a change also reaches clients in mid-handshake
    /// that have not got that far.
    /// </summary>
    public LoginFault Fault { get; set; }

    /// <summary>Clients served at once; more are closed on arrival.</summary>
    public int MaxConnections { get; set; } = TestServerInfo.MaxConnections;

    /// <summary>Longest wait for a client's first line after the challenge.</summary>
    public TimeSpan IdleTimeout { get; set; } = TestServerInfo.IdleTimeout;

    /// <summary>The refusal code answered in place of the subid under <see cref="LoginFault.SubidError"/>.</summary>
    public int SubidCode { get; set; } = -456;

    /// <summary>Sends every line in two writes with a pause between, so that it arrives in pieces.</summary>
    public bool SplitLines { get; set; }

    /// <summary>Tokens accepted so far.</summary>
    public IReadOnlyList<LoginToken> Tokens
    {
        get
        {
            // Hands out a copy, so a caller can enumerate it while other clients add tokens.
            lock (mTokens)
            {
                return mTokens.ToList();
            }
        }
    }

    private readonly List<LoginToken> mTokens = new();

    private async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            var socket = await LoopbackAccept.NextAsync(mListener, mStop.Token).ConfigureAwait(false);
            if (socket is null)
            {
                return;
            }
            if (LoopbackAccept.CloseOnFault(socket, mConnectFault, Log))
            {
                continue;
            }
            // The count and the add share one lock because Serve tasks remove sockets meanwhile.
            // With a cap of 2 and two sockets listed, the third is closed.
            lock (mClients)
            {
                if (LoopbackAccept.RefuseOverCap(socket, mClients.Count, MaxConnections, Log))
                {
                    continue;
                }
                mClients.Add(socket);
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        try
        {
            using var stream = new NetworkStream(socket, true);
            var reader = new LineReader(stream, LineLimit);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token);
            timeout.CancelAfter(ReadTimeout);
            var ct = timeout.Token;
            Log.Write("client connected");
            if (Fault == LoginFault.Silent || mConnectFault == ConnectFault.Silence)
            {
                // Holds the connection open without an answer until the client sends a line,
                // disconnects or the session times out.
                await reader.ReadLineAsync(ct).ConfigureAwait(false);
                return;
            }

            var challenge = LoginCrypt.randomkey();
            await WriteLineAsync(stream, LoginCrypt.base64encode(challenge), ct).ConfigureAwait(false);

            string? exchangeLine;
            // A shorter limit for the first line only, linked to the session's token. If just this
            // one expires, the filter below matches and the idle close is logged; a session
            // timeout or server stop goes to the outer catch.
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                idle.CancelAfter(IdleTimeout);
                try
                {
                    exchangeLine = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    Log.Write("idle client closed");
                    return;
                }
            }
            var clientExchange = DecodeValue(exchangeLine);
            if (clientExchange == null)
            {
                await Refuse(stream, "400 Bad Request", "bad exchange value", ct).ConfigureAwait(false);
                return;
            }
            var serverKey = LoginCrypt.randomkey();
            var secret = LoginCrypt.dhsecret(clientExchange, serverKey);
            await WriteLineAsync(stream, LoginCrypt.base64encode(LoginCrypt.dhexchange(serverKey)!), ct).ConfigureAwait(false);

            // Both lines are read before either is judged, so a 401 is sent only after the token
            // line or the end of the stream.
            var proof = DecodeValue(await reader.ReadLineAsync(ct).ConfigureAwait(false));
            var tokenLine = await reader.ReadLineAsync(ct).ConfigureAwait(false);
            // The secret may be null after dhsecret; that case is answered here like a wrong
            // proof, after the server's exchange value has gone out.
            if (secret == null || proof == null || Fault == LoginFault.WrongHmac || proof != LoginCrypt.hmac64(challenge, secret))
            {
                await Refuse(stream, "401 Unauthorized", "hmac does not match", ct).ConfigureAwait(false);
                return;
            }
            var token = DecryptToken(secret, tokenLine);
            if (token == null)
            {
                await Refuse(stream, "400 Bad Request", "token does not decrypt", ct).ConfigureAwait(false);
                return;
            }
            Log.Write("token " + token.Describe());
            // Recorded before the RefuseToken check, so a token answered with 403 is listed too.
            lock (mTokens)
            {
                mTokens.Add(token);
            }
            if (Fault == LoginFault.RefuseToken)
            {
                await Refuse(stream, "403 Forbidden", "token refused", ct).ConfigureAwait(false);
                return;
            }
            int subid;
            if (Fault == LoginFault.SubidError)
            {
                // No session is stored here, so the store knows nothing of this code. The default
                // -456 goes out as "200 LTQ1Ng==".
                subid = SubidCode;
            }
            else
            {
                // The store counts up from 1000 before use, so a fresh store's first subid is
                // 1001, sent as "200 MTAwMQ==".
                subid = mSessions.Add(token.User, token.Door, secret).Subid;
            }
            Log.Write("subid " + subid.ToString(CultureInfo.InvariantCulture));
            await WriteLineAsync(stream, "200 " + Convert.ToBase64String(Encoding.ASCII.GetBytes(subid.ToString(CultureInfo.InvariantCulture))), ct).ConfigureAwait(false);
            // The client closes the connection once it has the subid.
            await reader.ReadLineAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            // Frees the client's place under the cap. After Dispose has cleared the list, the
            // removal simply finds nothing.
            lock (mClients)
            {
                mClients.Remove(socket);
            }
            socket.Dispose();
            Log.Write("client closed");
        }
    }

    private async Task Refuse(Stream stream, string answer, string reason, CancellationToken ct)
    {
        Log.Write("refused: " + reason);
        await WriteLineAsync(stream, answer, ct).ConfigureAwait(false);
        // Waits for the client to hang up or send something, since returning lets Serve close the
        // connection right behind the answer.
        await new LineReader(stream, LineLimit).ReadLineAsync(ct).ConfigureAwait(false);
    }

    // An 8-byte value in Base64, as a byte-string text; null for anything else.
    private static string? DecodeValue(string? line)
    {
        if (line == null)
        {
            return null;
        }
        try
        {
            var bytes = Convert.FromBase64String(line);
            return bytes.Length == 8 ? LoginCrypt.GetUnicodeString(bytes) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static LoginToken? DecryptToken(string secret, string? line)
    {
        if (line == null)
        {
            return null;
        }
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(line);
        }
        catch (FormatException)
        {
            return null;
        }
        // DES works on whole blocks, so an empty or ragged length is rejected before the loop
        // slices it.
        if (cipher.Length == 0 || cipher.Length % DesCipher.BlockSize != 0)
        {
            return null;
        }
        var des = new DesCipher(LoginCrypt.GetUniocdeBytes(secret));
        var plain = new byte[cipher.Length];
        // Each block is decrypted on its own, with no chaining between blocks.
        for (var i = 0; i < cipher.Length; i += DesCipher.BlockSize)
        {
            des.DecryptBlock(cipher.AsSpan(i, DesCipher.BlockSize), plain.AsSpan(i, DesCipher.BlockSize));
        }
        // Bit padding: the last 0x80 ends the text, zeros after it.
        var end = plain.Length - 1;
        // For a last block of five text bytes, then 80 00 00, end moves from 7 to 5 and the text
        // is the five bytes before it. All zeros leave end at -1, which the next check turns into
        // null.
        while (end >= 0 && plain[end] == 0)
        {
            end--;
        }
        if (end < 0 || plain[end] != 0x80)
        {
            return null;
        }
        return LoginToken.Parse(Encoding.ASCII.GetString(plain, 0, end));
    }

    private async Task WriteLineAsync(Stream stream, string line, CancellationToken ct)
    {
        var bytes = Encoding.ASCII.GetBytes(line + "\n");
        if (SplitLines && bytes.Length > 1)
        {
            // "401 Unauthorized" with its newline is 17 bytes, sent as 8 and then 9. The flush and
            // the pause keep the halves apart, helped by NextAsync having turned Nagle off.
            var half = bytes.Length / 2;
            await stream.WriteAsync(bytes.AsMemory(0, half), ct).ConfigureAwait(false);
            await stream.FlushAsync(ct).ConfigureAwait(false);
            await Task.Delay(30, ct).ConfigureAwait(false);
            await stream.WriteAsync(bytes.AsMemory(half), ct).ConfigureAwait(false);
        }
        else
        {
            await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
        }
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Cancelling and stopping the listener end the accept loop, and closing the sockets breaks off
    /// pending reads. Only the accept loop is waited for, at most 5 seconds, so a Serve task may
    /// still log after this returns.
    /// </summary>
    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        lock (mClients)
        {
            foreach (var c in mClients)
            {
                c.Dispose();
            }
            mClients.Clear();
        }
        try
        {
            mAcceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
