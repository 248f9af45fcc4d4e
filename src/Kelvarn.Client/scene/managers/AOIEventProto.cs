namespace Kelvarn.Game;

/// <summary>The "aoiEvent" envelope: its messages in arrival order.</summary>
public class AOIEventProto : KvProto
{
    public readonly List<AoiMsgStruct> aoiMsgs = new();

    public override void Clean()
    {
        base.Clean();
        aoiMsgs.Clear();
    }
}
