using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>What an entity is before it has a data tree: kind, configuration, name, position, facing and mode.</summary>
public class BaseCoreData : KvData
{
    public EntityMode mode = EntityMode.MULT;
    public int[]? magicalList;
    public int etype;
    public long configID;
    public FlxMap config;
    public string? nickName;
    public int prof;
    public int level;

    // Identity, not all zeros: a zero quaternion is no rotation and normalises to NaN.
    public Quaternion rotation = Quaternion.Identity;
    public DistData distData;
    public bool isInitBuff;
    public List<Buff>? buffList;
    public ForwardData forwardData;
    public PosData posData;
    public HitBoxData attackBox;
    public BeHitBoxData behitBox;
    public int itemId;
    public long itemNum;

    public BaseCoreData() : base(DataDefine.Core, true, false)
    {
        posData = new PosData();
        forwardData = new ForwardData();
        attackBox = new HitBoxData();
        behitBox = new BeHitBoxData();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        AddData(posData);
        AddData(forwardData);
        AddData(attackBox);
        AddData(behitBox);
    }

    public Vector3 position
    {
        get => posData.GetPos();
        set => posData.SetPos(value);
    }

    public Vector3 forward
    {
        get => forwardData.GetPos();
        set => forwardData.SetPos(value);
    }

    public bool IsSingleMode() => !GlobalConstant.IS_NETWORK || mode == EntityMode.SINGLE;
}
