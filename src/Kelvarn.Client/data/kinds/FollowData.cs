/*
 * Keeps a follower's display flags and its link to an owner, whose id reads 0 without a
 * FollowCoreData. Creation takes the initial visibility from ApplyOwnerDisplay for that owner and
 * turns property notification to NEVER.
 */
namespace Kelvarn.Data;

/// <summary>The data tree of a follower.</summary>
public class FollowData : EntityData
{
    protected bool mIsCanShow;
    protected bool mIsShowEffect;
    protected bool mIsAirWarShow;

    public FollowData(BaseCoreData core) : base(core)
    {
        mIsCanShow = true;
        mIsShowEffect = true;
        mIsAirWarShow = true;
    }

    public long belongID => (coreData as FollowCoreData)?.belongID ?? 0;

    public bool isCanShow
    {
        get => mIsCanShow;
        set => mIsCanShow = value;
    }

    public bool isAirWarShow
    {
        get => mIsAirWarShow;
        set => mIsAirWarShow = value;
    }

    public override bool isShowEffect
    {
        get => mIsShowEffect;
        // Passes through SetFlagProp with a property key, while the other two flags only change
        // their field.
        set => SetFlagProp(ref mIsShowEffect, value, PropDefine.isShowEffect);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        mIsCanShow = ApplyOwnerDisplay(belongID);
        coreProp.SetNotifyType(PropNotifyType.NEVER);
    }
}
