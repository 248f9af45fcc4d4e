namespace Kelvarn.Game;

/// <summary>One queued area-of-interest message: its type, its Base64 body and, once decoded, the body.</summary>
public struct AoiMsgStruct
{
    public int type;
    public string? msg;
    public SpObject? data;
    public bool bClear;
    public int waitCount;
}
