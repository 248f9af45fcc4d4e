namespace Kelvarn;

/// <summary>One dispatched message: its session, protocol, direction and decoded body.</summary>
public class SpRpcResult
{
    public int Session;
    public SpProtocol? Protocol;
    public SpRpcOp Op = SpRpcOp.Unknown;
    public SpObject? Arg;

    public SpRpcResult()
    {
    }

    public SpRpcResult(int session, SpProtocol? protocol, SpRpcOp op, SpObject? arg)
    {
        Session = session;
        Protocol = protocol;
        Op = op;
        Arg = arg;
    }
}
