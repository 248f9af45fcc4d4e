namespace Kelvarn.Game;

/// <summary>The "pushEvent" envelope: its typed messages in order.</summary>
public sealed class PushEventProto : KvProto
{
    public readonly List<PushMsgStruct> pushMsgs = new();

    public override void Clean()
    {
        base.Clean();
        pushMsgs.Clear();
    }
}
