using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// The entity of every kind until the kinds have their own classes: the base entity with its model, configured
/// from the row of its kind's table.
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
}
