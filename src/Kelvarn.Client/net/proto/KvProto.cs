namespace Kelvarn;

/// <summary>A parsed server reply: its return code (0 for success) and the decoded message.</summary>
public class KvProto
{
    public int retCode;
    public SpObject? originObj;

    public virtual void Reset() => retCode = 0;

    public virtual void Clean() => originObj = null;

    public bool IsSuccess() => retCode == 0;
}
