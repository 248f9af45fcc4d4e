namespace Kelvarn;

/// <summary>What the protocol manager needs of the script bridge.</summary>
public interface INetScriptBridge
{
    /// <summary>Gives a script reply (still packed) to the scripts' protocol callback, then releases the buffer.</summary>
    void DoProto(int sid, ByteBuf data);
}
