namespace Kelvarn.Game;

/// <summary>One queued push message: its type, its Base64 body and whether the pass is done with it.</summary>
public struct PushMsgStruct
{
    public int type;
    public string? msg;
    public bool bClear;
}
