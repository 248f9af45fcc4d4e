using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The game traffic on the logic-server connection: numbers requests by session, frames and scrambles them,
/// sorts received packets into script replies, long-poll event batches and replies to the client's own
/// requests, calls the handlers by message name and holds script replies and events back during a scene
/// change. It also keeps the server clock. Main thread only.
/// </summary>
public partial class ProtoManager : KvSingleton<ProtoManager>
{
    public const int SESSION_LENGTH = 4;
    public const int TAG_LENGTH = 2;
    public const int TAIL_LENGTH = 4;
    public const int PACK_HEAD_LENGTH = 10;
    public const int RECV_REVISE_LENGTH = 5;
    public const int MAX_PACK_LENGTH = 4096;
    public const int CRYPT_SIZE = 32;
    public const int MAX_TAG = 65535;

    private const int RECV_STREAM_SIZE = 65536;
    private const string REQUEST_EVENT = "requestEvent";
    private const string ADJUST_CLOCK = "adjustClock";

    /// <summary>Where the schema texts come from; read when the manager is created.</summary>
    public static IProtoSchemaLoader schemaLoader { get; set; } = new ContentProtoSchemaLoader();

    private int mAtomIndex;
    private int mSessionId;
    private readonly byte[] mSendBuff = new byte[MAX_PACK_LENGTH];
    private readonly SpStream mSendStream = new(MAX_PACK_LENGTH);
    private readonly SpStream mRecvPackStream = new(RECV_STREAM_SIZE);
    private readonly SpStream mRecvUnpackStream = new(RECV_STREAM_SIZE);
    private readonly SpStream mRecvDispatchStream = new(RECV_STREAM_SIZE);
    private readonly SpStream mRecvDecodeStream = new(RECV_STREAM_SIZE);
    private SpRpc? mRpc;
    private bool mSpecialWaiting;
    private bool mSpecialPaused;
    private readonly string s2c = ".package {\n    type 0 : integer\n    session 1 : integer\n}\n";
    private readonly Dictionary<string, CallbackFunc> mCallbacksByName = new();
    private readonly Dictionary<string, KvProtoParser> mProtoParses = new();
    private readonly List<int> mSessionList = new();
    private readonly List<int> mSessionLuaList = new();
    // Taken out one at a time before dispatch, so that a failing handler cannot make an entry run twice.
    private readonly Queue<CacheResult> mCacheResults = new();
    private readonly CommonProtoParser mCommonProtoParser = new();
    private readonly List<(string Type, string Field)> mKeepBytesFields = new();
    // Protocol errors of the current link: the first few are logged, the rest only counted,
    // so that a hostile stream can neither flood the log nor stall the main thread on stack traces.
    private KvConnection? mErrorLink;
    private int mPacketErrors;
    private int mShortPackets;

    /// <summary>The scripts' side; without one, script replies are dropped with a warning.</summary>
    public INetScriptBridge? scriptBridge { get; set; }

    /// <summary>The RPC once the schema load has started; null offline.</summary>
    public SpRpc? rpc => mRpc;

    /// <summary>The schema is attached and the clock runs.</summary>
    public bool isSchemaLoaded { get; private set; }

    /// <summary>Finishes when the schema load has ended (also when it failed).</summary>
    public Task? schemaTask { get; private set; }

    internal int AtomIndex => mAtomIndex;

    internal int SessionId => mSessionId;

    internal bool SpecialWaiting => mSpecialWaiting;

    internal IReadOnlyList<int> SessionList => mSessionList;

    internal IReadOnlyList<int> SessionLuaList => mSessionLuaList;

    internal int CachedCount => mCacheResults.Count;

    /// <summary>Packets too short to parse on the current link.</summary>
    internal int ShortPackets => mShortPackets;

    /// <summary>Protocol errors of any kind on the current link.</summary>
    internal int PacketErrors => mPacketErrors;

    /// <summary>Protocol errors of a link logged at most; later ones are counted.</summary>
    public const int MAX_LOGGED_PACKET_ERRORS = 10;

    /// <summary>Holds script replies, event batches and the long poll while a scene change runs.</summary>
    public bool specialPaused
    {
        get => mSpecialPaused;
        set
        {
            if (mSpecialPaused == value)
            {
                return;
            }
            mSpecialPaused = value;
            StartSpecialProto();
        }
    }

    protected override void Init()
    {
        NetworkManager.Instance.clockWatch = this;
        schemaTask = InitData();
    }

    protected override void Loop() => DispatchMsg();

    /// <summary>Creates the RPC, loads and attaches the schema texts, then starts the clock requests.</summary>
    public async Task InitData()
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        mRpc = SpRpc.Create(s2c, "package");
        if (mRpc == null)
        {
            LogHelper.Error("proto rpc create failure");
            return;
        }
        IReadOnlyList<KeyValuePair<string, string>>? assets;
        try
        {
            assets = await schemaLoader.LoadTextAssetsAsync("proto");
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
            return;
        }
        if (assets == null)
        {
            LogHelper.Error("proto schema load failure");
            return;
        }
        if (ResourceDefine.protoDefines.Count == 0)
        {
            ResourceDefine.Init();
        }
        var texts = new List<string?>();
        foreach (var name in ResourceDefine.protoDefines)
        {
            texts.Add(assets.FirstOrDefault(a => a.Key == name).Value);
        }
        mRpc.Attach(texts);
        foreach (var (type, field) in mKeepBytesFields)
        {
            ApplyKeepBytes(type, field);
        }
        if (IsDestroyed)
        {
            return;
        }
        ScheduleRepeating(FetchServerTime, CLOCK_FIRST_DELAY, CLOCK_PERIOD);
        RegProtoByName(ADJUST_CLOCK, OnAdjustClock, null);
        isSchemaLoaded = true;
    }

    /// <summary>A script request, already encoded; the session, or 0 when refused.</summary>
    public int SendProto(int tag, byte[]? buff)
    {
        var length = buff?.Length ?? 0;
        if (length > MAX_PACK_LENGTH - PACK_HEAD_LENGTH)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "data length too large:{0} by tag {1}", length, tag));
            return 0;
        }
        if (tag < 0 || tag > MAX_TAG)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "tag id is overflow:{0}", tag));
            return 0;
        }
        var session = ++mSessionId;
        SendProtoData(session, tag, buff ?? Array.Empty<byte>(), length);
        mSessionLuaList.Add(session);
        return session;
    }

    /// <summary>One of the client's own requests, encoded by the RPC; the session, or 0 when refused.</summary>
    public int SendProto(string proto, SpObject? args)
    {
        mSendStream.ClearBuffer();
        var session = ++mSessionId;
        if (mRpc == null || !mRpc.Request(proto, args, session, mSendStream, false))
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "request proto failure: {0}", proto));
            return 0;
        }
        var length = mSendStream.Position;
        if (length > MAX_PACK_LENGTH - PACK_HEAD_LENGTH)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "data length too large:{0},{1}", session, length));
            // Never sent: no reply will come for it.
            mRpc.RemoveSession(session);
            return 0;
        }
        if (mSendStream.tag > MAX_TAG)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "tag id is overflow:{0}", mSendStream.tag));
            mRpc.RemoveSession(session);
            return 0;
        }
        SendProtoData(session, mSendStream.tag, mSendStream.Buffer, length);
        return session;
    }

    /// <summary>Frames (session, tag, body, packet index), scrambles the first bytes and sends one packet.</summary>
    public void SendProtoData(int sessionId, int tagId, byte[] buff, int length)
    {
        WriteInt(mSendBuff, 0, sessionId);
        mSendBuff[4] = (byte)(tagId >> 8);
        mSendBuff[5] = (byte)tagId;
        var position = SESSION_LENGTH + TAG_LENGTH;
        if (length >= 1)
        {
            Array.Copy(buff, 0, mSendBuff, position, length);
            position += length;
        }
        WriteInt(mSendBuff, position, ++mAtomIndex);
        var total = position + TAIL_LENGTH;
        Scramble(mSendBuff, total);
        NetworkManager.Instance.Send(mSendBuff, total, true);
    }

    private static void Scramble(byte[] packet, int total)
    {
        var login = LoginManager.Instance;
        var key = login.cryptKey;
        var keyLength = login.cryptLen;
        if (key == null || keyLength <= 0 || key.Length < keyLength)
        {
            return;
        }
        var count = Math.Min(total, CRYPT_SIZE);
        for (var i = 0; i < count; i++)
        {
            packet[i] ^= key[i % keyLength];
        }
    }

    private static void WriteInt(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    /// <summary>One received packet: session, body, trailing bytes.</summary>
    public void RecvProto(ByteBuf byteBuf)
    {
        var raw = byteBuf.GetRaw();
        var start = byteBuf.ReaderIndex();
        var length = byteBuf.ReadableBytes();
        if (length < SESSION_LENGTH + RECV_REVISE_LENGTH)
        {
            // No room for the session and the trailing bytes.
            OnShortPacket(raw, start, length);
            return;
        }
        try
        {
            var session = (raw[start] << 24) | (raw[start + 1] << 16) | (raw[start + 2] << 8) | raw[start + 3];
            var bodyLength = length - SESSION_LENGTH - RECV_REVISE_LENGTH;
            var bodyStart = start + SESSION_LENGTH;
            if (mSessionList.Remove(session))
            {
                RecvSpecial(session, raw, bodyStart, bodyLength);
            }
            else if (mSessionLuaList.Remove(session))
            {
                RecvScript(session, raw, bodyStart, bodyLength);
            }
            else
            {
                RecvReply(session, raw, bodyStart, bodyLength);
            }
        }
        catch (Exception e)
        {
            LogHelper.Exception(e);
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "uppack response error: {0}", e.Message));
        }
    }

    private void FollowLink()
    {
        var link = NetworkManager.Instance.mConnection;
        if (!ReferenceEquals(link, mErrorLink))
        {
            mErrorLink = link;
            mPacketErrors = 0;
            mShortPackets = 0;
        }
    }

    private void PacketError(string message)
    {
        FollowLink();
        mPacketErrors++;
        if (mPacketErrors <= MAX_LOGGED_PACKET_ERRORS)
        {
            LogHelper.Error(message);
        }
        else if (mPacketErrors == MAX_LOGGED_PACKET_ERRORS + 1)
        {
            LogHelper.Error("more packet errors on this link are counted, not logged");
        }
    }

    // Too short to parse: counted; the first of a link is also reported as a network error.
    private void OnShortPacket(byte[] raw, int start, int length)
    {
        FollowLink();
        var hex = new StringBuilder("recv pack data error: ");
        for (var i = start; i < start + length; i++)
        {
            hex.Append(raw[i].ToString("x2", CultureInfo.InvariantCulture)).Append(' ');
        }
        PacketError(hex.ToString());
        if (mShortPackets++ == 0)
        {
            ConnectHelper.ShowNetworkError(true);
        }
    }

    private void RecvSpecial(int session, byte[] raw, int bodyStart, int bodyLength)
    {
        // The batch answers the poll: the RPC must not keep waiting for a reply of its own.
        mRpc?.RemoveSession(session);
        mSpecialWaiting = false;
        StartSpecialProto();
        mRecvPackStream.ClearBuffer();
        mRecvPackStream.Write(raw, bodyStart, bodyLength);
        mRecvUnpackStream.ClearBuffer();
        if (SpPacker.Unpack(mRecvPackStream, mRecvUnpackStream))
        {
            ParseSpecialProto();
            DispatchMsg();
        }
        else
        {
            PacketError(string.Format(CultureInfo.InvariantCulture, "parse special data failure, from {0} to {1}-{2}",
                bodyLength, mRecvUnpackStream.Position, mRecvUnpackStream.Length));
        }
    }

    private void RecvScript(int session, byte[] raw, int bodyStart, int bodyLength)
    {
        var buffer = ByteBuf.Alloc(bodyLength, false);
        buffer.WriteBytes(raw, bodyStart, bodyLength);
        if (buffer.ReadableBytes() >= 1)
        {
            mCacheResults.Enqueue(new CacheResult { type = CacheResultType.LuaResult, sessionId = session, buffer = buffer, data = string.Empty });
            DispatchMsg();
        }
        else
        {
            PacketError("sproto parse error: " + session.ToString(CultureInfo.InvariantCulture));
            ByteBuf.Release(buffer);
        }
    }

    private void RecvReply(int session, byte[] raw, int bodyStart, int bodyLength)
    {
        mRecvDispatchStream.ClearBuffer();
        mRecvDispatchStream.Write(raw, bodyStart, bodyLength);
        mRecvDispatchStream.Position = 0;
        var result = mRpc?.Dispatch(mRecvDispatchStream, session, false);
        if (result == null)
        {
            PacketError("sproto parse error: ");
            return;
        }
        try
        {
            Dispatch(result);
        }
        finally
        {
            result.Arg?.DestroyObj();
        }
    }

    /// <summary>Reads the unpacked event batch: a count, then per event a tag, a length and the message.</summary>
    private void ParseSpecialProto()
    {
        var buffer = mRecvUnpackStream.Buffer;
        var end = mRecvUnpackStream.Tail;
        if (end < 1)
        {
            return;
        }
        var count = buffer[0];
        var offset = 1;
        for (var i = 0; i < count; i++)
        {
            if (offset + 4 > end)
            {
                PacketError(string.Format(CultureInfo.InvariantCulture, "special batch ends early: entry {0} of {1}", i, count));
                return;
            }
            var tag = (buffer[offset] << 8) | buffer[offset + 1];
            var length = (buffer[offset + 2] << 8) | buffer[offset + 3];
            if (offset + 4 + length > end)
            {
                PacketError(string.Format(CultureInfo.InvariantCulture, "special batch entry too long: tag {0}, {1} bytes", tag, length));
                return;
            }
            if (tag == 0)
            {
                // Its body is skipped with it, so that it is not read as the next entry's header.
                PacketError("parse single pack error.");
            }
            else
            {
                mRecvDecodeStream.ClearBuffer();
                mRecvDecodeStream.Write(buffer, offset + 4, length);
                mRecvDecodeStream.Position = 0;
                var result = mRpc?.Decode(mRecvDecodeStream, tag);
                if (result != null && (result.Arg != null || result.Protocol?.Request == null))
                {
                    mCacheResults.Enqueue(new CacheResult { type = CacheResultType.SpecialResult, result = result, data = string.Empty });
                }
                else
                {
                    PacketError(string.Format(CultureInfo.InvariantCulture, "special sproto parse error: {0}", tag));
                }
            }
            offset += 4 + length;
        }
    }

    /// <summary>Sends the long poll unless paused or one is outstanding.</summary>
    private void StartSpecialProto()
    {
        if (mSpecialPaused || mSpecialWaiting)
        {
            return;
        }
        var session = SendProto(REQUEST_EVENT, null);
        if (session <= 0)
        {
            LogHelper.Error("send requestEvent failure. ");
            return;
        }
        mSessionList.Add(session);
        mSpecialWaiting = true;
    }

    /// <summary>Dispatches the cached script replies and events in arrival order, unless paused.</summary>
    public void DispatchMsg()
    {
        if (mSpecialPaused)
        {
            return;
        }
        while (mCacheResults.Count > 0)
        {
            var entry = mCacheResults.Dequeue();
            try
            {
                if (entry.type == CacheResultType.LuaResult)
                {
                    var bridge = scriptBridge;
                    if (bridge != null)
                    {
                        bridge.DoProto(entry.sessionId, entry.buffer!);
                    }
                    else
                    {
                        LogHelper.Warning("script reply without scripts: " + entry.sessionId.ToString(CultureInfo.InvariantCulture));
                        ByteBuf.Release(entry.buffer);
                    }
                }
                else if (entry.result != null)
                {
                    try
                    {
                        Dispatch(entry.result);
                    }
                    finally
                    {
                        entry.result.Arg?.DestroyObj();
                    }
                }
            }
            catch (Exception e)
            {
                LogHelper.Exception(e);
            }
        }
    }

    private void Dispatch(SpRpcResult result)
    {
        if ((result.Op != SpRpcOp.Request && result.Op != SpRpcOp.Response) || result.Arg == null || result.Protocol == null)
        {
            return;
        }
        DoCallbackByName(result.Protocol.Name, result.Arg);
    }

    private void DoCallbackByName(string name, SpObject arg)
    {
        if (!mCallbacksByName.TryGetValue(name, out var func))
        {
            return;
        }
        if (!mProtoParses.TryGetValue(name, out var parser) || parser.protoObj == null)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "proto not found parser: {0}", name));
            return;
        }
        parser.Reset();
        try
        {
            parser.Parse(arg);
            var proto = parser.protoObj;
            func(proto);
            if (!proto.IsSuccess())
            {
                EventDispatcher.Instance.Execute(KvEventType.OnErrorCode, (long)proto.retCode);
            }
        }
        finally
        {
            parser.Clean();
        }
    }

    /// <summary>Registers or replaces the handler of a message name; without a parser the common one is used.</summary>
    public void RegProtoByName(string name, CallbackFunc func, KvProtoParser? parser)
    {
        mCallbacksByName[name] = func;
        mProtoParses[name] = parser ?? mCommonProtoParser;
    }

    /// <summary>
    /// Has a string field of the schema decoded as pooled bytes from now on, also after a schema reload: for a
    /// reader that keeps only the bytes (see <see cref="SpField.KeepBytes"/>).
    /// </summary>
    public void KeepStringBytes(string typeName, string fieldName)
    {
        if (!mKeepBytesFields.Contains((typeName, fieldName)))
        {
            mKeepBytesFields.Add((typeName, fieldName));
        }
        ApplyKeepBytes(typeName, fieldName);
    }

    private void ApplyKeepBytes(string typeName, string fieldName)
    {
        var registry = mRpc?.AttachTypeManager;
        if (registry != null && !registry.KeepBytes(typeName, fieldName))
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "no string field {0}.{1} to keep as bytes", typeName, fieldName));
        }
    }

    /// <summary>Decodes a Base64 message text given as its bytes as a schema type; null on failure.</summary>
    public SpObject? Decode(ReadOnlySpan<byte> data, string name)
    {
        var result = mRpc?.Decode(data, name);
        if (result == null)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "decode data error:{0},{1} ", name, data.Length));
        }
        return result;
    }

    /// <summary>Decodes a Base64 message text as a schema type; null on failure.</summary>
    public SpObject? Decode(string? sData, string name)
    {
        var result = mRpc?.Decode(sData, name);
        if (result == null)
        {
            LogHelper.Error(string.Format(CultureInfo.InvariantCulture, "decode data error:{0},{1} ", name, sData?.Length ?? 0));
        }
        return result;
    }

    /// <summary>The signed logic-server handshake for the user and door; it takes the next packet index.</summary>
    public void SendHandshake(string user, string server)
    {
        if (!GlobalConstant.IS_NETWORK)
        {
            return;
        }
        var login = LoginManager.Instance;
        var secret = login.secret;
        if (string.IsNullOrEmpty(secret))
        {
            LogHelper.Error("secret key is error");
            return;
        }
        var index = ++mAtomIndex;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}@{1}#{2}:{3}",
            CryptHelper.Base64Encode(user ?? string.Empty), CryptHelper.Base64Encode(server ?? string.Empty),
            CryptHelper.Base64Encode(login.subid.ToString(CultureInfo.InvariantCulture)), index);
        var proof = LoginCrypt.hmac64(LoginCrypt.hashkey(text), secret) ?? string.Empty;
        var handshake = text + ":" + LoginCrypt.base64encode(proof);
        NetworkManager.Instance.Send(Encoding.ASCII.GetBytes(handshake), 0, true);
    }

    public override void DoClean()
    {
        mAtomIndex = 0;
        mSessionId = 0;
        mSpecialWaiting = false;
        mSpecialPaused = false;
        mSessionList.Clear();
        mSessionLuaList.Clear();
        while (mCacheResults.Count > 0)
        {
            var entry = mCacheResults.Dequeue();
            ByteBuf.Release(entry.buffer);
            entry.result?.Arg?.DestroyObj();
        }
        mRpc?.ClearSessions();
        CleanClock();
    }
}
