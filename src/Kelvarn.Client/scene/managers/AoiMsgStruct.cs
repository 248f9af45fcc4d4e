namespace Kelvarn.Game;

/// <summary>One queued area-of-interest message: its type, its Base64 body and, once decoded, the body.</summary>
public struct AoiMsgStruct
{
    public int type;
    public string? msg;
    /// <summary>
    /// The Base64 body as bytes in a buffer of <see cref="SpBytePool"/> (the first <see cref="msgLength"/>), in place
    /// of <see cref="msg"/>: held by whoever holds the record, and given back once the body is decoded or dropped.
    /// </summary>
    public byte[]? msgBytes;
    public int msgLength;
    public SpObject? data;
    public bool bClear;
    public int waitCount;

    public readonly bool HasBody => msg != null || msgBytes != null;

    /// <summary>Gives the body's buffer back to the pool; the caller writes the record back where it keeps it.</summary>
    public void ReleaseBytes()
    {
        if (msgBytes != null)
        {
            SpBytePool.Shared.Return(msgBytes);
            msgBytes = null;
            msgLength = 0;
        }
    }
}
