using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>Base of the click- and stick-steered skills: their speed, from the configuration or the entity.</summary>
public abstract class SteeringSkillData : SpecialSkillData
{
    protected float mMoveSpeed = 5f;
    protected FightData? mFightData;

    protected SteeringSkillData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData)
    {
        if (configData != null)
        {
            mMoveSpeed = JsonHelper.ConvertToFloat(configData.AsArray()[0]);
        }
        if (mMoveSpeed == 0f)
        {
            // A speed of 0 means the entity's own "base_speed".
            mMoveSpeed = coreData.parent?.GetData(DataDefine.Prop) is PropData table ? table.GetFloatProp(PropDefine.base_speed, true) : 0f;
        }
    }

    public float moveSpeed => mMoveSpeed;

    /// <summary>Lets the entity follow clicks while the skill lasts.</summary>
    protected void AttachClicks(FightData entity, OnDataNotify onClick)
    {
        entity.aoiSkillData.canMove = 1;
        entity.clickData.Bind(onClick);
    }

    /// <summary>Stops the entity and lets go of its clicks.</summary>
    protected static void DetachClicks(FightData entity, OnDataNotify onClick)
    {
        entity.moveHandler.StopMove();
        entity.clickData.UnBind(onClick);
    }

    /// <summary>Moves the steered entity to a ground click; a click on a visible tag is ignored.</summary>
    protected void SteerToClick(FightData? entity, KvData data)
    {
        if (entity != null && data is ClickData { type: not 1 } click)
        {
            entity.moveHandler.SetTaget(click.targetPos, mMoveSpeed);
        }
    }
}
