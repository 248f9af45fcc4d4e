/*
 * Exposes a drop's owner and start position from its core data, reading 0 and the zero vector when
 * the core is no DropCoreData, and loads properties from its list.
 */
using Kelvarn.Engine;

namespace Kelvarn.Data;

public class DropData : EntityData
{
    public DropData(BaseCoreData core) : base(core)
    {
    }

    public long ownerId => (coreData as DropCoreData)?.ownerId ?? 0;

    public Vector3 beginPos => (coreData as DropCoreData)?.beginPos ?? Vector3.Zero;

    protected override void OnCreate()
    {
        base.OnCreate();
        coreProp.SetNotifyType(PropNotifyType.PART);
    }

    public override void Init()
    {
        base.Init();
        camp = Camp.Drop;
    }

    public override void UpdatePropData() => ParseProp((coreData as DropCoreData)?.propList);
}
