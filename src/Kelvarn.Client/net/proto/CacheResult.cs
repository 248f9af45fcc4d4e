namespace Kelvarn;

/// <summary>A received result waiting for dispatch: an event of a batch, or a script reply.</summary>
public struct CacheResult
{
    public CacheResultType type;
    public SpRpcResult? result;
    public int sessionId;
    public string? data;
    public ByteBuf? buffer;
}
