namespace Kelvarn.Data;

/// <summary>The last buff event, with the display effect to play.</summary>
public class BuffNotifyData : KvData
{
    public BuffEvent buffEvent;
    public int buffID;
    public int effectID;
    public long creator;

    public BuffNotifyData() : base(DataDefine.BuffNotify, true, false)
    {
    }

    public void Notify(BuffEvent evt, int id, int effect, long creatorId)
    {
        buffEvent = evt;
        buffID = id;
        effectID = effect;
        creator = creatorId;
        DirtyData();
    }
}
