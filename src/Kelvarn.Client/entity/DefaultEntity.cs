using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// The entity of every kind until the kinds have their own classes: the base entity with its model, configured
/// from the row of its kind's table. The hero's tells the flow when its model shows, so the scene starts.
/// </summary>
public sealed class DefaultEntity : BaseEntity
{
    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        var configId = core.etype is EntityType.Player or EntityType.Hero ? core.prof : (int)core.configID;
        var table = SceneHelper.ConfigTableOf(core.etype);
        var row = table == null ? default : ConfigHelper.GetFlxConfig(table, configId.ToString(CultureInfo.InvariantCulture));
        var config = mConfigData!;
        config.config = row;
        config.configId = configId;
        config.modelId = row.Length > 0 ? ModelOf(row) : 0;
        config.name = row.Length > 0 ? row["name"].AsString : core.nickName;
    }

    private static int ModelOf(FlxMap row)
    {
        var model = row["modelId"].AsInt;
        return model != 0 ? model : row["model1"].AsInt;
    }

    // No state graph enters RUN for this kind yet: the request is carried out at once, as the RUN state would.
    public override void MoveToPoint(Kelvarn.Engine.Vector3 target, bool isForce, bool isIngroneObstruct)
    {
        base.MoveToPoint(target, isForce, isIngroneObstruct);
        if (mState == null && inView && mMoveData.targetPos == target)
        {
            OnMoveHandler();
        }
    }

    public override void Init()
    {
        base.Init();
        if (mType == EntityType.Hero && mModelConfig.Length <= 0)
        {
            HeroWithoutModel("its model " + (mEntityData?.outlook.curModel ?? 0).ToString(CultureInfo.InvariantCulture) + " has no row");
        }
    }

    protected override void OnShown(bool shown)
    {
        if (shown && mType == EntityType.Hero)
        {
            HeroShown();
        }
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        if (mType == EntityType.Hero && mModelConfig.Length <= 0)
        {
            HeroWithoutModel("its model " + outlook.curModel.ToString(CultureInfo.InvariantCulture) + " has no row");
        }
    }

    public override bool LoadError(string path)
    {
        var handled = base.LoadError(path);
        // Without a default model of its kind the hero's failed model is final.
        if (mType == EntityType.Hero && (!handled || EntityUtil.GetDefaultModelID(mType) <= 0) && (mModel as Kelvarn.Com.KvModel)?.prefabPath == path)
        {
            HeroWithoutModel("its model " + path + " does not load");
        }
        return handled;
    }

    // A hero that can never show would hold the game at its loading screen.
    private void HeroWithoutModel(string why)
    {
        if (Kelvarn.Engine.EngineObject.Alive(GlobalContext.flowManager)?.isHeroShow == true)
        {
            return;
        }
        LogHelper.Error("the hero " + mId.ToString(CultureInfo.InvariantCulture) + " shows without a model: " + why);
        HeroShown();
    }

    private static void HeroShown()
    {
        var flow = GlobalContext.flowManager;
        if (Kelvarn.Engine.EngineObject.IsAlive(flow))
        {
            flow!.isHeroShow = true;
        }
    }
}
