namespace Kelvarn;

/// <summary>
/// Pairs sproto requests with responses by session. The host registry holds what the server sends
/// (and the package header type); the attached registry holds the protocols the client sends.
/// Failures are results (false or null), never exceptions. Main thread only.
/// </summary>
public class SpRpc
{
    public const int REQUEST_STREAM_SIZE = 4096;
    public const int DISPATCH_STREAM_SIZE = 65535;

    // An encoding that needs this many bytes or more cannot be sent.
    private const int MAX_ENCODE_SIZE = 0x10000;

    private readonly SpTypeManager mHostTypeManager;
    private SpTypeManager? mAttachTypeManager;
    private readonly SpType mHeaderType;
    private readonly Dictionary<int, SpProtocol> mSessions = new();
    private SpStream mRequestStream = new(REQUEST_STREAM_SIZE);
    private readonly SpStream mDispatchStream = new(DISPATCH_STREAM_SIZE);
    private SpStream mDecodeStream = new(DISPATCH_STREAM_SIZE);
    private int mDecodeMax;

    private SpRpc(SpTypeManager host, SpType headerType)
    {
        mHostTypeManager = host;
        mHeaderType = headerType;
    }

    /// <summary>An RPC whose host registry is imported from <paramref name="text"/>; null without text or header type.</summary>
    public static SpRpc? Create(string? text, string? packageName)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        return Create(SpTypeManager.Import(text), packageName);
    }

    public static SpRpc? Create(SpTypeManager? host, string? packageName)
    {
        if (host == null || string.IsNullOrEmpty(packageName))
        {
            return null;
        }
        var header = host.GetType(packageName);
        return header == null ? null : new SpRpc(host, header);
    }

    public SpTypeManager HostTypeManager => mHostTypeManager;

    public SpTypeManager? AttachTypeManager => mAttachTypeManager;

    /// <summary>Open sessions: requests whose response has not been dispatched.</summary>
    public int SessionCount => mSessions.Count;

    public void Attach(string? text) => mAttachTypeManager = SpTypeManager.Import(text);

    /// <summary>Attaches several schema texts, joined by line feeds.</summary>
    public void Attach(IEnumerable<string?> texts) => Attach(SpTypeManager.JoinSchemaTexts(texts));

    public void Attach(SpTypeManager? manager) => mAttachTypeManager = manager;

    public bool HasSession(int session) => mSessions.ContainsKey(session);

    /// <summary>
    /// Forgets a session whose reply is handled elsewhere (the long poll's event batch), so that the
    /// session map does not keep it for ever. True when it was open.
    /// </summary>
    public bool RemoveSession(int session) => mSessions.Remove(session);

    /// <summary>Forgets every open session (relogin, reconnect).</summary>
    public void ClearSessions() => mSessions.Clear();

    /// <summary>Encodes and packs one request into <paramref name="output"/>; false when it cannot be encoded or packed.</summary>
    public bool Request(string proto, SpObject? args, int session, SpStream output, bool header)
    {
        if (mAttachTypeManager == null || output == null || proto == null)
        {
            return false;
        }
        var protocol = mAttachTypeManager.GetProtocolByName(proto);
        if (protocol == null)
        {
            return false;
        }
        mRequestStream.ClearBuffer();
        if (!EncodeRequest(protocol, args, session, header))
        {
            int needed = mRequestStream.Position;
            if (needed >= MAX_ENCODE_SIZE || needed <= mRequestStream.Capacity)
            {
                return false;
            }
            // Out of room: encode the whole request again into a buffer that fits.
            mRequestStream = new SpStream((needed + 7) & ~7);
            if (!EncodeRequest(protocol, args, session, header))
            {
                return false;
            }
        }
        // A protocol without a response never gets a reply to match; recording it would only leak.
        if (session != 0 && protocol.Response != null)
        {
            mSessions[session] = protocol;
        }
        mRequestStream.Position = 0;
        output.tag = mRequestStream.tag;
        return SpPacker.Pack(mRequestStream, output);
    }

    private bool EncodeRequest(SpProtocol protocol, SpObject? args, int session, bool header)
    {
        mRequestStream.tag = protocol.Tag;
        if (header)
        {
            var head = SpCache.Instance().GetCacheSpObj(1);
            head.Insert("type", protocol.Tag);
            if (session != 0)
            {
                head.Insert("session", session);
            }
            bool ok = mHostTypeManager.Codec.Encode(mHeaderType, head, mRequestStream);
            head.DestroyObj();
            if (!ok)
            {
                return false;
            }
        }
        if (args != null)
        {
            return mAttachTypeManager!.Codec.Encode(protocol.Request, args, mRequestStream);
        }
        return true;
    }

    /// <summary>
    /// Unpacks and decodes one received body. Null when it does not unpack or its header does not decode;
    /// a session nobody waits for gives a result of <see cref="SpRpcOp.Unknown"/>.
    /// </summary>
    public SpRpcResult? Dispatch(SpStream stream, int session, bool header)
    {
        if (stream == null)
        {
            return null;
        }
        mDispatchStream.ClearBuffer();
        if (!SpPacker.Unpack(stream, mDispatchStream))
        {
            return null;
        }
        mDispatchStream.Position = 0;
        if (header)
        {
            var head = mHostTypeManager.Codec.Decode(mHeaderType, mDispatchStream);
            if (head == null)
            {
                return null;
            }
            var sessionObj = head["session"];
            session = sessionObj != null && (sessionObj.IsInt() || sessionObj.IsLong()) ? unchecked((int)sessionObj.AsLong()) : 0;
            var typeObj = head["type"];
            if (typeObj != null && (typeObj.IsInt() || typeObj.IsLong()))
            {
                var protocol = mHostTypeManager.GetProtocolByTag(unchecked((int)typeObj.AsLong()));
                head.DestroyObj();
                if (protocol == null)
                {
                    return null;
                }
                SpObject? body = protocol.Request != null ? mHostTypeManager.Codec.Decode(protocol.Request, mDispatchStream) : null;
                if (session != 0 && protocol.Response != null)
                {
                    mSessions[session] = protocol;
                }
                return new SpRpcResult(session, protocol, SpRpcOp.Request, body);
            }
            head.DestroyObj();
        }
        if (!mSessions.Remove(session, out var requested))
        {
            return new SpRpcResult(0, null, SpRpcOp.Unknown, null);
        }
        if (requested.Response == null)
        {
            return new SpRpcResult(session, requested, SpRpcOp.Response, null);
        }
        var codec = (mAttachTypeManager ?? mHostTypeManager).Codec;
        return new SpRpcResult(session, requested, SpRpcOp.Response, codec.Decode(requested.Response, mDispatchStream));
    }

    /// <summary>Decodes an unpacked request body by protocol tag (host registry first); null for a tag no registry knows.</summary>
    public SpRpcResult? Decode(SpStream? stream, int tag)
    {
        var registry = mHostTypeManager;
        var protocol = registry.GetProtocolByTag(tag);
        if (protocol == null && mAttachTypeManager != null)
        {
            registry = mAttachTypeManager;
            protocol = registry.GetProtocolByTag(tag);
        }
        if (protocol == null)
        {
            return null;
        }
        SpObject? body = null;
        if (stream != null && protocol.Request != null)
        {
            body = registry.Codec.Decode(protocol.Request, stream);
        }
        return new SpRpcResult(0, protocol, SpRpcOp.Request, body);
    }

    /// <summary>Decodes an unpacked encoding given as Base64 text as a type of the attached registry; null on any failure.</summary>
    public SpObject? Decode(string? base64, string typeName)
    {
        if (base64 == null || mAttachTypeManager == null)
        {
            return null;
        }
        var text = base64.AsSpan().Trim();
        if (text.Length < 4)
        {
            return null;
        }
        var decoded = Convert.TryFromBase64Chars(text, DecodeBuffer(text.Length), out int count);
        return DecodeBody(decoded, count, typeName);
    }

    /// <summary>As <see cref="Decode(string?, string)"/>, for Base64 text given as its (ASCII) bytes; makes no text.</summary>
    public SpObject? Decode(ReadOnlySpan<byte> base64, string typeName)
    {
        if (mAttachTypeManager == null)
        {
            return null;
        }
        var text = base64[System.Text.Ascii.Trim(base64)];
        if (text.Length < 4)
        {
            return null;
        }
        var status = System.Buffers.Text.Base64.DecodeFromUtf8(text, DecodeBuffer(text.Length), out _, out int count);
        return DecodeBody(status == System.Buffers.OperationStatus.Done, count, typeName);
    }

    // Decoded straight into the stream; bytes after the data must read as zero.
    private Span<byte> DecodeBuffer(int textLength)
    {
        int max = textLength / 4 * 3 + 3;
        if (max > mDecodeStream.Buffer.Length)
        {
            mDecodeStream = new SpStream(max);
        }
        mDecodeStream.ClearBuffer();
        mDecodeMax = max;
        return mDecodeStream.Buffer;
    }

    private SpObject? DecodeBody(bool decoded, int count, string typeName)
    {
        // Decoded straight into the buffer: on failure any part of it may hold bytes.
        mDecodeStream.MarkWritten(decoded ? count : mDecodeMax);
        if (!decoded)
        {
            return null;
        }
        mDecodeStream.Init(0, count, count);
        return mAttachTypeManager!.Codec.Decode(typeName, mDecodeStream);
    }
}
