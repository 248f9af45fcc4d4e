/*
 * Steers by clicks alone and has no Loop of its own. OnCreate binds the handler to the parent's
 * clickData, a click sets a move target at mMoveSpeed, and Destroy stops the entity and unbinds
 * the same handler.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>Any fighting entity follows ground clicks while the skill lasts.</summary>
public class CycloneFollowData : SteeringSkillData
{
    private readonly OnDataNotify mOnClick;

    public CycloneFollowData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        mOnClick = OnEntityClick;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        mFightData = mParent as FightData;
        if (mFightData != null)
        {
            AttachClicks(mFightData, mOnClick);
        }
    }

    private void OnEntityClick(KvData data) => SteerToClick(mParent as FightData, data);

    public override void Destroy()
    {
        // Read before base.Destroy, so the detach does not depend on what the teardown leaves in
        // the field.
        var owner = mFightData;
        base.Destroy();
        if (owner != null)
        {
            DetachClicks(owner, mOnClick);
        }
    }
}
