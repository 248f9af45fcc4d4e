/*
 * Serves a loopback TCP port for game clients, with one task per connection. Serve reads
 * length-prefixed frames: until the client's Login is set each goes to Handshake, afterwards to
 * Packet, which decodes it, lets Handle build the answer and sends it through SendReply and
 * SendFrame. Pushed events take another path: Enqueue puts them in one shared queue, and
 * FlushEvents gives a batch to a client whose "requestEvent" poll is held. Locks nest in one
 * order, the codec lock before the client list and the client list before the event queue; nesting
 * them the other way round risks a deadlock.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// Local logic server on 127.0.0.1: the signed handshake, then framed packets (scrambled head, session, tag,
/// zero-packed sproto body, packet index) answered by session with the trailing bytes the client skips.
/// Knows roles, role creation and login, the clock, the held long poll "requestEvent" and logout. A test fixture.
/// </summary>
public sealed partial class LogicServer : IDisposable
{
    /// <summary>
    /// One flag byte plus the four session bytes that SendReply appends. NextBatch subtracts this
    /// from the room for a batch, so the tail and this number have to change together.
    /// </summary>
    public const int TrailingBytes = 5;
    /// <summary>
    /// Only this many leading bytes of a packet are XORed with the secret; anything beyond them
    /// travels as it is.
    /// </summary>
    private const int CryptSize = 32;

    private TcpListener mListener;
    private readonly CancellationTokenSource mStop = new();
    private readonly LoginSessionStore mSessions;
    private readonly SpTypeManager mTypes;
    // One codec for every connection thread.
    private readonly object mCodecLock = new();
    /// <summary>
    /// Its lock also guards each client's PollSession, so that field is read and written only while
    /// holding it.
    /// </summary>
    private readonly List<Client> mClients = new();
    /// <summary>
    /// Filled once a request has decoded and before it is handled, so a request that gets no reply
    /// is still counted, while one with an unknown tag or an undecodable body is not.
    /// </summary>
    private readonly List<LogicRequest> mRequests = new();
    /// <summary>
    /// One queue for all clients: an event goes to whichever held poll takes it first and is then
    /// gone for the others.
    /// </summary>
    private readonly Queue<(int Tag, byte[] Message)> mEvents = new();
    private readonly Dictionary<string, List<LogicRole>> mRoles = new();
    private Task mAcceptLoop;
    // Highest handshake index accepted per subid: a handshake must use a higher one, so a replay is refused.
    private readonly Dictionary<int, int> mHandshakeIndexes = new();
    /// <summary>
    /// Incremented before use, so the first role made by "createPlayer" gets id 5001.
    /// </summary>
    private long mNextRoleId = 5000;
    /// <summary>
    /// Raised before the cap is checked, so a connection closed for being over MaxConnections is
    /// counted too, while one closed by the connect fault is not.
    /// </summary>
    private int mConnections;

    /// <summary>
    /// State of one connection. Login stays null until a handshake is accepted and decides how the
    /// next frame is read; Role is set by a successful "loginPlayer" and is what "tryScene" needs.
    /// </summary>
    private sealed class Client
    {
        public required Socket Socket;
        public required NetworkStream Stream;
        /// <summary>
        /// Replies come from the serving task and events from pool or pushing threads; the lock
        /// keeps the bytes of two frames from mixing on the stream.
        /// </summary>
        public readonly object WriteLock = new();
        public LoginSessionStore.Session? Login;
        /// <summary>
        /// Session number of the poll being held, or null when there is none; the late answer must
        /// carry this number for the client to match it.
        /// </summary>
        public int? PollSession;
        public int LastIndex;
        public LogicRole? Role;
        /// <summary>
        /// Filled while a request is handled and emptied by Packet after its reply is sent. Both
        /// happen in the client's own serving task, one packet at a time, so the list needs no
        /// lock.
        /// </summary>
        public readonly List<(int Tag, byte[] Message)> Echoes = new();
    }

    public LogicServer(LoginSessionStore sessions, string schemaText, int port = 0)
    {
        mSessions = sessions;
        mTypes = SpTypeManager.Import(schemaText);
        mListener = new TcpListener(IPAddress.Loopback, port);
        mListener.Start();
        // Readable only after Start: with port 0 the system picks a free port, and the real number
        // is known once the socket is bound.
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
            // Stored before the listener is touched. The accept loop reads it for each new
            // connection and Handshake reads it again, so a change also reaches clients that have
            // connected but not yet shaken hands.
            mConnectFault = value;
            LoopbackAccept.RefuseOnFault(mListener, value, Log);
        }
    }

    private ConnectFault mConnectFault;

    public ServerLog Log { get; } = new("logic");

    /// <summary>
    /// Flags tested one by one as requests are handled, so they can be combined and changed while
    /// clients are connected.
    /// </summary>
    public LogicFault Faults { get; set; }

    /// <summary>
    /// Used only with the SlowReply fault. The wait sits in the client's read loop, so it also
    /// holds back that client's next packets, but not other clients or event batches.
    /// </summary>
    public int ReplyDelayMs { get; set; } = 300;

    /// <summary>Requests by name that get no reply at all.</summary>
    public IReadOnlyCollection<string> SilentRequests { get; set; } = [];

    /// <summary>Longest wait for the next frame of a client; the client's clock requests come far more often.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Clients served at once; more are closed on arrival.</summary>
    public int MaxConnections { get; set; } = TestServerInfo.MaxConnections;

    /// <summary>Longest wait for a client's first frame (its handshake).</summary>
    public TimeSpan IdleTimeout { get; set; } = TestServerInfo.IdleTimeout;

    /// <summary>Code answered to "tryScene" (0: success, the logged-in role's map or the requested one).</summary>
    public int TrySceneRetCode { get; set; }

    /// <summary>When above 0, the scene "tryScene" places the player in, whatever was asked.</summary>
    public int TrySceneId { get; set; }

    /// <summary>The level a new role starts in (a "world" row of the configuration tables).</summary>
    public int NewRoleSceneId { get; set; } = 1001;

    /// <summary>Where "tryScene" places the player, in metres.</summary>
    public float[] EntryPosition { get; set; } = { 2.5f, 0f, 3.5f };

    /// <summary>Codes answered to "getRoles", "createPlayer" and "loginPlayer" (0: success).</summary>
    public int GetRolesRetCode { get; set; }

    public int CreatePlayerRetCode { get; set; }

    /// <summary>
    /// 0 does not force success: a role id the user does not own is still answered with code 5.
    /// </summary>
    public int LoginPlayerRetCode { get; set; }

    /// <summary>The server clock in milliseconds.</summary>
    public Func<long> ServerTimeMs { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public SpTypeManager Types => mTypes;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref mConnections);

    public IReadOnlyList<LogicRequest> Requests
    {
        get
        {
            lock (mRequests)
            {
                // A copy, so a caller can go through it while connection threads keep adding
                // requests.
                return mRequests.ToList();
            }
        }
    }

    public int Count(string name) => Requests.Count(r => r.Name == name);

    /// <summary>A long poll is held, waiting for events.</summary>
    public bool HasPendingPoll
    {
        get
        {
            lock (mClients)
            {
                return mClients.Any(c => c.PollSession != null);
            }
        }
    }

    public void AddRole(string user, LogicRole role)
    {
        lock (mRoles)
        {
            RolesOf(user).Add(role);
        }
    }

    public IReadOnlyList<LogicRole> Roles(string user)
    {
        lock (mRoles)
        {
            return RolesOf(user).ToList();
        }
    }

    /// <summary>
    /// The caller holds the role lock. An unknown user gets an empty list that is stored at once,
    /// so a role added to the returned list is kept.
    /// </summary>
    private List<LogicRole> RolesOf(string user)
    {
        if (!mRoles.TryGetValue(user, out var list))
        {
            list = new List<LogicRole>();
            mRoles[user] = list;
        }
        return list;
    }

    /// <summary>Queues pushed events: request messages of <paramref name="protocol"/>, sent together with the next long-poll answer.</summary>
    public void Push(string protocol, params SpObject[] messages)
    {
        // Every message is encoded before any is queued: if one fails, the exception leaves the
        // queue as it was. The messages are not destroyed here and stay with the caller.
        var entries = new List<(int Tag, byte[] Message)>();
        lock (mCodecLock)
        {
            var p = mTypes.GetProtocolByName(protocol) ?? throw new ArgumentException("no protocol " + protocol, nameof(protocol));
            foreach (var message in messages)
            {
                if (!TryEncode(p.Request, message, 1 << 16, out var stream))
                {
                    throw new ArgumentException("message does not encode as " + protocol, nameof(messages));
                }
                // The bytes are copied out because the next message is encoded into the same
                // per-thread stream.
                entries.Add((p.Tag, stream.Buffer.AsSpan(0, stream.Position).ToArray()));
            }
        }
        // Called after the codec lock is released, since it may write to sockets and a slow client
        // would otherwise hold up all decoding.
        Enqueue(entries);
    }

    /// <summary>Queues an event entry as it stands (any tag, any bytes).</summary>
    public void PushRaw(int tag, byte[] message) => Enqueue(new[] { (tag, message) });

    private void Enqueue(IEnumerable<(int Tag, byte[] Message)> entries)
    {
        // The whole group goes in under one lock, so its events stay next to each other and in
        // order even when several threads push.
        lock (mEvents)
        {
            foreach (var entry in entries)
            {
                mEvents.Enqueue(entry);
            }
        }
        // Works on a snapshot, so the client list is not locked during the socket writes in
        // FlushEvents. With several polls held, the first client takes a batch and the next gets
        // only what is left.
        Client[] clients;
        lock (mClients)
        {
            clients = mClients.ToArray();
        }
        foreach (var c in clients)
        {
            FlushEvents(c);
        }
    }

    /// <summary>Closes every client connection.</summary>
    public void DropClients()
    {
        lock (mClients)
        {
            foreach (var c in mClients)
            {
                // Disposing the socket makes the client's pending read fail; Serve then takes the
                // client off the list itself, so the list is not changed during this loop.
                c.Socket.Dispose();
            }
        }
    }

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
            Interlocked.Increment(ref mConnections);
            // The stream owns the socket, so disposing the stream in Serve closes the connection
            // as well.
            var client = new Client { Socket = socket, Stream = new NetworkStream(socket, true) };
            lock (mClients)
            {
                if (LoopbackAccept.RefuseOverCap(socket, mClients.Count, MaxConnections, Log))
                {
                    continue;
                }
                mClients.Add(client);
            }
            // Not awaited, so a slow client does not keep others from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Client client)
    {
        Log.Write("client connected");
        try
        {
            var head = new byte[2];
            var first = true;
            while (!mStop.IsCancellationRequested)
            {
                byte[] payload;
                // A new linked source for each frame: the time limit starts afresh and covers head
                // and payload together, and stopping the server cancels the same read.
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(mStop.Token))
                {
                    timeout.CancelAfter(first ? IdleTimeout : ReadTimeout);
                    try
                    {
                        await client.Stream.ReadExactlyAsync(head, timeout.Token).ConfigureAwait(false);
                        // The length is big-endian and does not count the head itself: bytes 1 and
                        // 44 announce 300 payload bytes.
                        payload = new byte[(head[0] << 8) | head[1]];
                        await client.Stream.ReadExactlyAsync(payload, timeout.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!mStop.IsCancellationRequested)
                    {
                        Log.Write(first ? "idle client closed" : "read timed out");
                        return;
                    }
                }
                first = false;
                // A refused handshake leaves Login null and the connection open, so the next frame
                // is checked as a new handshake.
                if (client.Login == null)
                {
                    Handshake(client, payload);
                }
                else
                {
                    // Awaited, so the packets of one client are handled strictly in the order they
                    // arrive.
                    await Packet(client, payload).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            // Leaves the list before the stream is disposed, which frees its place under the
            // connection cap and keeps later pushes from choosing it.
            lock (mClients)
            {
                mClients.Remove(client);
            }
            client.Stream.Dispose();
            Log.Write("client closed");
        }
    }

    private void Handshake(Client client, byte[] payload)
    {
        // The client gets no answer and stays connected without a login until its own patience or
        // the read timeout ends it.
        if (mConnectFault == ConnectFault.Silence)
        {
            Log.Write("handshake not answered on purpose");
            return;
        }
        var text = Encoding.ASCII.GetString(payload);
        var answer = CheckHandshake(text, out var login, out var reason);
        if (answer == "200 OK")
        {
            client.Login = login;
        }
        Log.Write("handshake " + answer + (reason.Length > 0 ? " (" + reason + ")" : string.Empty));
        SendFrame(client, Encoding.ASCII.GetBytes(answer));
    }

    private string CheckHandshake(string text, out LoginSessionStore.Session? login, out string reason)
    {
        login = null;
        reason = string.Empty;
        // The Base64 alphabet has no ':', '@' or '#', so these searches cannot hit a character
        // inside a field. In the example above they give at 4, hash 9, indexColon 14 and colon 16.
        var colon = text.LastIndexOf(':');
        var at = text.IndexOf('@');
        var hash = at < 0 ? -1 : text.IndexOf('#', at);
        var indexColon = hash < 0 ? -1 : text.IndexOf(':', hash);
        // The last condition catches text with a single colon, where the index or the proof is
        // missing.
        if (colon < 0 || at < 0 || hash < 0 || indexColon < 0 || indexColon >= colon)
        {
            reason = "malformed";
            return "400 Bad Request";
        }
        // All that stands before the last colon, index included, so changing the index without a
        // new proof makes the proof fail.
        var signed = text.Substring(0, colon);
        string user, door, subidText;
        try
        {
            user = Encoding.ASCII.GetString(Convert.FromBase64String(text.Substring(0, at)));
            door = Encoding.ASCII.GetString(Convert.FromBase64String(text.Substring(at + 1, hash - at - 1)));
            subidText = Encoding.ASCII.GetString(Convert.FromBase64String(text.Substring(hash + 1, indexColon - hash - 1)));
        }
        catch (FormatException)
        {
            reason = "not Base64";
            return "400 Bad Request";
        }
        if (!int.TryParse(subidText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var subid) ||
            !int.TryParse(signed.AsSpan(indexColon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            reason = "bad subid or index";
            return "400 Bad Request";
        }
        // Comes after parsing, so malformed text is still answered with 400 while this fault is
        // set.
        if ((Faults & LogicFault.RefuseHandshake) != 0)
        {
            reason = "refused on purpose";
            return "403 Forbidden";
        }
        var session = mSessions.Find(subid);
        // An unknown subid and a subid that belongs to another user get the same answer.
        if (session == null || session.User != user)
        {
            reason = "no login for subid " + subid.ToString(CultureInfo.InvariantCulture);
            return "404 User Not Found";
        }
        byte[] proof;
        try
        {
            proof = Convert.FromBase64String(text.Substring(colon + 1));
        }
        catch (FormatException)
        {
            reason = "proof not Base64";
            return "400 Bad Request";
        }
        // The proof is the keyed hash of the signed text under the secret from the login. Its 8
        // bytes are turned into the string form hmac64 returns before the two are compared.
        var expected = LoginCrypt.hmac64(LoginCrypt.hashkey(signed), session.Secret);
        if (proof.Length != 8 || LoginCrypt.GetUnicodeString(proof) != expected)
        {
            reason = "proof does not match";
            return "401 Unauthorized";
        }
        // Done last, so a handshake with a wrong proof cannot raise the stored index and lock out
        // the real client. Test and store share one lock, so two connections cannot both use the
        // same index: after 3 is accepted, 3 is refused and 4 passes.
        lock (mHandshakeIndexes)
        {
            if (mHandshakeIndexes.TryGetValue(subid, out var last) && index <= last)
            {
                reason = "index " + index.ToString(CultureInfo.InvariantCulture) + " not above " + last.ToString(CultureInfo.InvariantCulture);
                return "403 Forbidden";
            }
            mHandshakeIndexes[subid] = index;
        }
        login = session;
        reason = "user " + user + " door " + door + " index " + index.ToString(CultureInfo.InvariantCulture);
        return "200 OK";
    }

    private async Task Packet(Client client, byte[] payload)
    {
        // Ten bytes is the packet without a body: session in bytes 0 to 3, tag in 4 and 5, index
        // in the last four. The packed body lies between the tag and the index.
        if (payload.Length < 10)
        {
            Log.Write("packet too short: " + payload.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var key = LoginCrypt.GetUniocdeBytes(client.Login!.Secret);
        // Undone in place before any field is read, with the key repeating when it is shorter than
        // the range. In a packet of 32 bytes or fewer this covers the trailing index too; in one
        // of 100 bytes the index at 96 was never scrambled.
        for (var i = 0; i < Math.Min(payload.Length, CryptSize); i++)
        {
            payload[i] ^= key[i % key.Length];
        }
        var session = ReadInt(payload, 0);
        var tag = (payload[4] << 8) | payload[5];
        var index = ReadInt(payload, payload.Length - 4);
        // An index that does not rise is only logged: the packet is handled anyway and its index
        // becomes the one to compare with next.
        if (index <= client.LastIndex)
        {
            Log.Write("packet index " + index.ToString(CultureInfo.InvariantCulture) + " not above " + client.LastIndex.ToString(CultureInfo.InvariantCulture));
        }
        client.LastIndex = index;

        byte[]? reply;
        string name;
        // Held from decoding until the reply is packed, because codec and decoded arguments are in
        // use throughout. The delay and the sending come after it: a lock cannot span an await,
        // and a slow socket would block every other client.
        lock (mCodecLock)
        {
            var protocol = mTypes.GetProtocolByTag(tag);
            if (protocol == null)
            {
                Log.Write("unknown tag " + tag.ToString(CultureInfo.InvariantCulture));
                return;
            }
            name = protocol.Name;
            var fields = new Dictionary<string, object?>();
            SpObject? args = null;
            // With exactly 10 bytes there is no body: args stays null and the handlers fall back
            // to zero or empty text.
            if (protocol.Request != null && payload.Length > 10)
            {
                var packed = new SpStream(payload.Length);
                // Skips the 6 leading bytes and leaves out the 4 of the index, hence the length
                // less 10.
                packed.Write(payload, 6, payload.Length - 10);
                var plain = new SpStream(1 << 16);
                if (SpPacker.Unpack(packed, plain))
                {
                    plain.Position = 0;
                    args = mTypes.Codec.Decode(protocol.Request, plain);
                }
                if (args == null)
                {
                    Log.Write("request " + name + " does not decode");
                    return;
                }
                foreach (var (k, v) in args.AsTable()!)
                {
                    // Plain values are copied, and nested tables kept as text, because the record
                    // outlives args, which are destroyed once the request is handled.
                    fields[k] = v == null ? null : v.IsTable() ? v.ToString() : v.Value;
                }
            }
            lock (mRequests)
            {
                mRequests.Add(new LogicRequest(name, tag, session, index, fields));
            }
            // The echo benchmark sends thousands a second: counted, not logged one by one.
            if (name != "testReq")
            {
                Log.Write("request " + name + " session " + session.ToString(CultureInfo.InvariantCulture) + " index " + index.ToString(CultureInfo.InvariantCulture));
            }
            reply = Handle(client, protocol, session, args);
            args?.DestroyObj();
        }
        if (reply == null)
        {
            return;
        }
        if ((Faults & LogicFault.SlowReply) != 0)
        {
            // Stopping the server cancels the wait; the exception ends the client's loop in Serve.
            await Task.Delay(ReplyDelayMs, mStop.Token).ConfigureAwait(false);
        }
        // The reply goes out before the echoes are queued, since queueing may at once answer a
        // poll held on this same connection.
        SendReply(client, session, reply);
        if (client.Echoes.Count > 0)
        {
            var echoes = client.Echoes.ToArray();
            client.Echoes.Clear();
            Enqueue(echoes);
        }
    }

    // The packed response, or null for no reply now. Holds the codec lock.
    private byte[]? Handle(Client client, SpProtocol protocol, int session, SpObject? args)
    {
        var user = client.Login!.User;
        // A pooled object: each way out of this method has to call DestroyObj on it, including the
        // early returns without a reply.
        var response = SpCache.Instance().GetCacheSpObj(1);
        switch (protocol.Name)
        {
            case "requestEvent":
                lock (mClients)
                {
                    // Stored before the flush is queued, so events already waiting answer the poll
                    // right away. The flush runs on a pool thread because this one holds the codec
                    // lock and the flush writes to the socket. A newer poll replaces the number of
                    // an older one.
                    client.PollSession = session;
                }
                response.DestroyObj();
                ThreadPool.QueueUserWorkItem(_ => FlushEvents(client));
                return null;
            case "adjustClock":
                if ((Faults & LogicFault.SilentClock) != 0)
                {
                    Log.Write("clock request left unanswered");
                    response.DestroyObj();
                    return null;
                }
                response.Insert("retcode", 0);
                response.Insert("timestamp", ServerTimeMs());
                break;
            case "getRoles":
                response.Insert("retcode", GetRolesRetCode);
                if (GetRolesRetCode == 0)
                {
                    var list = SpCache.Instance().GetCacheSpObj(1);
                    foreach (var role in Roles(user))
                    {
                        list.Append(RoleObject(role));
                    }
                    response.Insert("playerList", list);
                }
                break;
            case "createPlayer":
                response.Insert("retcode", CreatePlayerRetCode);
                if (CreatePlayerRetCode == 0)
                {
                    // Missing arguments give an empty name and zeros. The role is stored before
                    // the answer is built, so a later "getRoles" lists it.
                    var role = new LogicRole(Interlocked.Increment(ref mNextRoleId), args?["name"]?.AsString() ?? string.Empty,
                        args?["prof"]?.AsInt() ?? 0, 1, NewRoleSceneId, args?["serverId"]?.AsInt() ?? 0,
                        DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 0, 0);
                    AddRole(user, role);
                    Log.Write("created role " + role.Id.ToString(CultureInfo.InvariantCulture) + " " + role.Name);
                    response.Insert("player", RoleObject(role));
                }
                break;
            case "loginPlayer":
                var id = args?["playerId"]?.AsLong() ?? 0;
                // A configured code wins; otherwise 0 if the id is among the user's roles and 5 if
                // not.
                var code = LoginPlayerRetCode != 0 ? LoginPlayerRetCode : Roles(user).Any(r => r.Id == id) ? 0 : 5;
                response.Insert("retcode", code);
                if (code == 0)
                {
                    client.Role = Roles(user).First(r => r.Id == id);
                }
                Log.Write("login role " + id.ToString(CultureInfo.InvariantCulture) + " code " + code.ToString(CultureInfo.InvariantCulture));
                break;
            case "tryScene":
                var scene = args?["sceneId"]?.AsInt() ?? 0;
                var entered = client.Role;
                // A configured code wins, then 7 when no role has logged in on this connection.
                // Only success adds the place.
                response.Insert("retcode", TrySceneRetCode != 0 ? TrySceneRetCode : entered == null ? 7 : 0);
                if (TrySceneRetCode == 0 && entered != null)
                {
                    response.Insert("eid", entered.Id);
                    // The first positive choice wins: the server's setting, then the requested
                    // scene, then the role's own. With TrySceneId 0 and a request for 1002 it is
                    // 1002; with a request for 0 it is the scene stored in the role.
                    var placed = TrySceneId > 0 ? TrySceneId : scene > 0 ? scene : entered.SceneId;
                    NoteEnteredScene(placed);
                    response.Insert("sceneId", placed);
                    // Metres become hundredths, and the cast cuts off any remainder: 2.5 is sent
                    // as 250 and 3.5 as 350.
                    response.Insert("mapx", (long)(EntryPosition[0] * 100));
                    response.Insert("mapy", (long)(EntryPosition[1] * 100));
                    response.Insert("mapz", (long)(EntryPosition[2] * 100));
                    response.Insert("line", 1);
                    response.Insert("dungeonId", 0L);
                }
                break;
            case "getPlayerInfo":
                response.Insert("retcode", 0);
                response.Insert("timestamp", ServerTimeMs());
                response.Insert("fightAttr", HeroFightAttr());
                AddHeroMagicalList(response);
                break;
            case "enterComplete":
                response.Insert("retcode", 0);
                var heroId = client.Role?.Id ?? 0L;
                // Queued rather than called, so this work does not run under the codec lock held
                // here. The work items may start in any order, even before the reply is sent.
                ThreadPool.QueueUserWorkItem(_ => StartSurroundings());
                ThreadPool.QueueUserWorkItem(_ => PushCompanions(heroId));
                ThreadPool.QueueUserWorkItem(_ => StartGoods());
                // One work item for both calls, so the restart is scheduled only after the
                // scenario has been entered.
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    EnterScenario(heroId);
                    ScheduleRestart();
                });
                break;
            case "logout":
                Log.Write("logout of " + user);
                response.Insert("retcode", 0);
                break;
            case "move" or "sprint" or "jump" or "transmit" or "motionMove" or "skill" or "setVeteranMode":
                // False means that no reply is to be sent; otherwise the response goes on to be
                // encoded like the others.
                if (!HandleHero(client, protocol.Name, args, response))
                {
                    response.DestroyObj();
                    return null;
                }
                break;
            case "scriptEcho":
                response.Insert("retcode", 0);
                response.Insert("text", args?["text"]?.AsString() ?? string.Empty);
                break;
            case "testReq":
                var echoIndex = args?["index"]?.AsInt() ?? 0;
                var echoTime = args?["timestamp"]?.AsLong() ?? 0L;
                var echoGuid = args?["guid"]?.AsString() ?? string.Empty;
                response.Insert("retcode", 0);
                response.Insert("index", echoIndex);
                response.Insert("timestamp", echoTime);
                response.Insert("guid", echoGuid);
                QueueEchoes(client, echoIndex, echoTime, echoGuid);
                break;
        }
        // Tested after the switch, so a silenced request still has its effect: the role is created
        // or logged in, only the answer is missing. "adjustClock" has its own fault, and a held
        // poll has already returned above, so SilentReplies stops neither.
        if (protocol.Response == null || ((Faults & LogicFault.SilentReplies) != 0 && protocol.Name != "adjustClock")
            || SilentRequests.Contains(protocol.Name))
        {
            response.DestroyObj();
            return null;
        }
        var ok = TryEncode(protocol.Response, response, 1 << 16, out var plain);
        response.DestroyObj();
        if (!ok)
        {
            Log.Write("response " + protocol.Name + " does not encode");
            return null;
        }
        return Pack(plain.Buffer, plain.Position);
    }

    // The echo's push (type 147) and area-of-interest record (type 18), sent after the reply. Holds the codec lock.
    private void QueueEchoes(Client client, int index, long timestamp, string guid)
    {
        var push = SpCache.Instance().GetCacheSpObj(1);
        push.Insert("index", index);
        push.Insert("timestamp", timestamp);
        push.Insert("guid", guid);
        AddEchoEvent(client, "pushEvent", 147, "TestPushData", push);
        if ((Faults & LogicFault.NoAoiEcho) == 0)
        {
            var aoi = SpCache.Instance().GetCacheSpObj(1);
            aoi.Insert("eid", client.Role?.Id ?? 0L);
            aoi.Insert("index", index);
            aoi.Insert("timestamp", timestamp);
            aoi.Insert("guid", guid);
            AddEchoEvent(client, "aoiEvent", 18, "TestAoiData", aoi);
        }
    }

    // One event of the protocol whose message list holds the body, Base64-encoded under its type number.
    private void AddEchoEvent(Client client, string protocol, int type, string typeName, SpObject body)
    {
        // Encodes twice: the body first, then the event message that carries it as Base64 text.
        // The body is destroyed here on success and on failure, so callers must not use it
        // afterwards.
        var encoded = TryEncode(mTypes.GetType(typeName), body, 1024, out var plain);
        body.DestroyObj();
        var p = mTypes.GetProtocolByName(protocol);
        if (!encoded || p?.Request == null)
        {
            Log.Write("echo " + typeName + " does not encode");
            return;
        }
        var entry = SpCache.Instance().GetCacheSpObj(1);
        entry.Insert("type", type);
        // The text is made before the second TryEncode, which may reuse the stream that plain
        // refers to and overwrite its bytes.
        entry.Insert("msg", Convert.ToBase64String(plain.Buffer, 0, plain.Position));
        var list = SpCache.Instance().GetCacheSpObj(1);
        list.Append(entry);
        var message = SpCache.Instance().GetCacheSpObj(1);
        message.Insert("retcode", 0);
        message.Insert("msgList", list);
        if (TryEncode(p.Request, message, 2048, out var stream))
        {
            client.Echoes.Add((p.Tag, stream.Buffer.AsSpan(0, stream.Position).ToArray()));
        }
        message.DestroyObj();
    }

    private static SpObject RoleObject(LogicRole role)
    {
        var obj = SpCache.Instance().GetCacheSpObj(1);
        obj.Insert("id", role.Id);
        obj.Insert("name", role.Name);
        obj.Insert("prof", role.Prof);
        obj.Insert("level", role.Level);
        obj.Insert("sceneId", role.SceneId);
        obj.Insert("createSrvId", role.CreateSrvId);
        obj.Insert("registTime", role.RegistTime);
        obj.Insert("subProf", role.SubProf);
        obj.Insert("illuId", role.IlluId);
        return obj;
    }

    // A timer callback runs on a pool thread, where an exception would end the whole process: it is logged.
    private void OnTimer(string name, Action tick)
    {
        try
        {
            tick();
        }
        catch (Exception e)
        {
            Log.Write(name + " timer failed: " + e);
        }
    }

    /// <summary>Most bytes one encoded message may take here; the frame check drops what no frame can carry.</summary>
    private const int MaxEncoded = 1 << 24;

    /// <summary>
    /// Encodes into a stream grown until the whole message fits, so a message of any size the protocol carries
    /// encodes; false only when the message does not encode as the type (or passes <see cref="MaxEncoded"/>).
    /// </summary>
    // One encode stream per thread, kept at the largest size a message needed: a 64 KB buffer made for every
    // message pushed kept the collector busy, and so stopped the game's main thread too.
    [ThreadStatic]
    private static SpStream? ThreadEncodeStream;

    /// <summary>
    /// Encodes into this thread's encode stream, grown until the message fits. The stream is reused by the next
    /// encode on the thread: callers copy the bytes out first.
    /// </summary>
    internal bool TryEncode(SpType? type, SpObject body, int initial, out SpStream stream)
    {
        // Being per thread protects only the buffer; the codec itself is shared, so callers hold
        // the codec lock.
        stream = ThreadEncodeStream is { } kept && kept.Capacity >= initial ? kept : new SpStream(initial);
        stream.ClearBuffer();
        ThreadEncodeStream = stream;
        while (true)
        {
            if (mTypes.Codec.Encode(type, body, stream))
            {
                return true;
            }
            // Only an overflow is worth another try. Any other failure would repeat at every size,
            // and at the 16 MB limit growing has to end.
            if (!stream.IsOverflow() || stream.Capacity >= MaxEncoded)
            {
                return false;
            }
            // Doubles, or jumps straight to the position reached if that is larger: from 65536
            // with position 200000 it becomes 200000, with position 70000 it becomes 131072.
            stream = new SpStream(Math.Min(MaxEncoded, Math.Max(stream.Capacity * 2, stream.Position)));
            ThreadEncodeStream = stream;
        }
    }

    private static byte[] Pack(byte[] data, int length)
    {
        var src = new SpStream(Math.Max(length, 1));
        src.Write(data, 0, length);
        // Packing adds marker bytes and can make data with few zeros longer, so the target gets
        // ample room: 100 bytes get 216.
        var dst = new SpStream(length * 2 + 16);
        SpPacker.Pack(src, dst);
        return dst.Buffer.AsSpan(0, dst.Position).ToArray();
    }

    // Answers a held long poll with up to 255 queued events, as many as fit one frame; the rest wait for the next poll.
    private void FlushEvents(Client client)
    {
        int session;
        byte[] packed;
        int count;
        // Checking the poll, taking the events and clearing the poll form one step, so two flushes
        // cannot answer the same poll. With no events queued the poll stays held.
        lock (mClients)
        {
            if (client.PollSession == null)
            {
                return;
            }
            lock (mEvents)
            {
                if (!NextBatch(out packed, out count))
                {
                    return;
                }
            }
            session = client.PollSession.Value;
            // Cleared before the answer is sent: the client may poll again as soon as it has it,
            // and clearing later could wipe out that new number.
            client.PollSession = null;
        }
        Log.Write("events " + count.ToString(CultureInfo.InvariantCulture) + " for poll " + session.ToString(CultureInfo.InvariantCulture));
        SendReply(client, session, packed);
    }

    // Holding the event lock: takes the longest run of queued events whose packed batch fits one reply frame
    // and whose unpacked batch fits the client's unpack buffer. An event that fits no frame alone is dropped.
    private bool NextBatch(out byte[] packed, out int count)
    {
        const int MaxBody = TestServerInfo.MaxFramePayload - 4 - TrailingBytes;
        while (mEvents.Count > 0)
        {
            // The batch starts with a one-byte count, so 255 is the most it can announce.
            var events = mEvents.Take(255).ToList();
            count = 0;
            // Starts with the count byte; each event adds 4 bytes for tag and length plus its
            // message, so messages of 10 and 20 bytes make 1 + 14 + 24 = 39.
            var size = 1;
            while (count < events.Count && size + 4 + events[count].Message.Length <= TestServerInfo.MaxFramePayload)
            {
                size += 4 + events[count].Message.Length;
                count++;
            }
            while (count > 0)
            {
                packed = PackBatch(events, count);
                if (packed.Length <= MaxBody)
                {
                    // Events leave the queue only once their batch is known to fit, so a failed
                    // attempt loses nothing.
                    for (var i = 0; i < count; i++)
                    {
                        mEvents.Dequeue();
                    }
                    return true;
                }
                // Tries again with an eighth fewer, rounded down: 255, 223, 195 and so on. One
                // becomes 0, which ends the loop.
                count = count * 7 / 8;
            }
            // Reached when not even the first event fits alone. Left in place it would block all
            // the events behind it, so it is removed and the search goes on.
            var dropped = mEvents.Dequeue();
            Log.Write("event of tag " + dropped.Tag.ToString(CultureInfo.InvariantCulture) + " with " + dropped.Message.Length.ToString(CultureInfo.InvariantCulture) + " bytes fits no frame: dropped");
        }
        packed = Array.Empty<byte>();
        count = 0;
        return false;
    }

    /// <summary>
    /// Layout: the count, then for each event a 2-byte tag, a 2-byte length and the message, high
    /// byte first. A tag of 300 is written as 1 and 44.
    /// </summary>
    private static byte[] PackBatch(List<(int Tag, byte[] Message)> events, int count)
    {
        var body = new MemoryStream();
        body.WriteByte((byte)count);
        for (var i = 0; i < count; i++)
        {
            var (tag, message) = events[i];
            body.WriteByte((byte)(tag >> 8));
            body.WriteByte((byte)tag);
            body.WriteByte((byte)(message.Length >> 8));
            body.WriteByte((byte)message.Length);
            body.Write(message);
        }
        var bytes = body.ToArray();
        return Pack(bytes, bytes.Length);
    }

    private void SendReply(Client client, int session, byte[] body)
    {
        // Session, body and tail: a body of 100 bytes makes a payload of 109.
        var payload = new byte[4 + body.Length + TrailingBytes];
        payload[0] = (byte)(session >> 24);
        payload[1] = (byte)(session >> 16);
        payload[2] = (byte)(session >> 8);
        payload[3] = (byte)session;
        body.CopyTo(payload, 4);
        // Trailing bytes: an ok flag and the session again; the client does not read them.
        var tail = 4 + body.Length;
        payload[tail] = 1;
        payload[tail + 1] = (byte)(session >> 24);
        payload[tail + 2] = (byte)(session >> 16);
        payload[tail + 3] = (byte)(session >> 8);
        payload[tail + 4] = (byte)session;
        SendFrame(client, payload);
    }

    private void SendFrame(Client client, byte[] payload)
    {
        if (payload.Length > TestServerInfo.MaxFramePayload)
        {
            // Its length would not fit the 2-byte head and would corrupt the stream.
            Log.Write("frame of " + payload.Length.ToString(CultureInfo.InvariantCulture) + " bytes refused");
            return;
        }
        // Head and payload go into one array and one write, so a frame is sent whole under the
        // write lock.
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)(payload.Length >> 8);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame, 2);
        try
        {
            lock (client.WriteLock)
            {
                client.Stream.Write(frame);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // Only logged, so a push to several clients goes on after one fails; the client's own
            // read loop notices the broken connection and cleans up.
            Log.Write("send failed: " + e.Message);
        }
    }

    /// <summary>
    /// High byte first, the same order SendReply writes: 0, 0, 1, 2 is 258. A set top bit gives a
    /// negative number.
    /// </summary>
    private static int ReadInt(byte[] b, int offset) => (b[offset] << 24) | (b[offset + 1] << 16) | (b[offset + 2] << 8) | b[offset + 3];

    public void Dispose()
    {
        // These four run while the listener and the clients are still open; only then are the
        // connections taken down.
        StopSurroundings();
        StopGoods();
        StopScenario();
        StopRestart();
        // Cancelling comes before the sockets close, so the loops see a stop and not a timeout or
        // a reason to go on.
        mStop.Cancel();
        mListener.Stop();
        DropClients();
        try
        {
            // Waits at most 5 seconds and for the accept loop only; the serving tasks end by
            // themselves once their sockets are gone. A loop that ended in an exception must not
            // make Dispose throw.
            mAcceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
