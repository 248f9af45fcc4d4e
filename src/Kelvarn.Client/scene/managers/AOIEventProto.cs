namespace Kelvarn.Game;

/// <summary>The "aoiEvent" envelope: its messages in arrival order.</summary>
public class AOIEventProto : KvProto
{
    public readonly List<AoiMsgStruct> aoiMsgs = new();

    public override void Clean()
    {
        base.Clean();
        // Bodies the callback did not take go back to the pool.
        for (int i = 0; i < aoiMsgs.Count; i++)
        {
            var record = aoiMsgs[i];
            record.ReleaseBytes();
        }
        aoiMsgs.Clear();
    }
}
