namespace Kelvarn.Config;

/// <summary>Row of the table "loadingmsg".</summary>
public class LoadingMsgConfig : KvConfig
{
    public int id;
    public string? msg;
    public int[]? level;
}
