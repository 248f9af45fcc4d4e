namespace Kelvarn.Data;

/// <summary>The buff container of a fighting entity.</summary>
public class BuffData : KvData
{
    private EntityMode mMode = EntityMode.NONE;

    public BuffData() : base(DataDefine.Buff, true, false)
    {
    }

    public EntityMode mode => mMode;

    public void SetMode(EntityMode value) => mMode = value;

    /// <summary>True when the buff list for the scripts changed.</summary>
    public bool IsNeedAsyn() => false;

    /// <summary>Runs the effects that waited for fresh properties.</summary>
    public void DelayExcute()
    {
    }
}
