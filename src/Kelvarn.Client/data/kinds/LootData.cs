namespace Kelvarn.Data;

/// <summary>The data tree of a loot; loot is never a target.</summary>
public class LootData : EntityData
{
    public LootStateHandler mLootStateHandler = null!;

    public LootData(BaseCoreData core) : base(core)
    {
    }

    public override bool isForbid => true;

    protected override void OnCreate()
    {
        base.OnCreate();
        mLootStateHandler = new LootStateHandler();
        AddData(mLootStateHandler);
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Loot;
    }
}
