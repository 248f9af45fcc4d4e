using System.Globalization;
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A scene object placed by the scene's distribution data: a chest, a gate, a decoration. A doodad of type 1 carves
/// its box out of the navigation mesh. It has no state graph: it appears, then stands.
/// </summary>
public class DoodadEntity : BaseEntity
{
    /// <summary>The doodad type whose box blocks the way.</summary>
    public const int OBSTRUCT_TYPE = 1;

    /// <summary>The patrol type whose path id is run as the doodad's track.</summary>
    public const int PATROL_TRACK = 3;

    protected FlxMap mDistributeCfg;

    public FlxMap distributeConfig => mDistributeCfg;

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.DoodadCfg, core.configID);
        mConfigData!.config = row;
        mConfigData.configId = (int)core.configID;
        mDistributeCfg = core.config;
    }

    public override void Init()
    {
        base.Init();
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        var row = mConfigData?.config ?? default;
        if (row.Length > 0 && row["doodadType"].AsInt == OBSTRUCT_TYPE && !row["obstructSize"].IsNull)
        {
            var size = ReadVector(row["obstructSize"]);
            if (!MathHelper.Vector3Equal(size, Vector3.Zero))
            {
                mMove?.UpdateToObstruct(ReadVector(row["obstructCenter"]), size);
            }
        }
        OnStateChange(State.APPEAR);
    }

    /// <summary>Every finished motion is followed by the stand motion.</summary>
    public override bool OnMotionPlayOver(string motion)
    {
        SetParamValue(ParamConst.B_MOTION_DONE, true);
        OnStateChange(State.STAND);
        return true;
    }

    /// <summary>Doodads cast no blob shadow.</summary>
    public override void UpdateShadow()
    {
    }

    /// <summary>Runs the distribution row's patrol path as the doodad's track when it patrols by track.</summary>
    public void CreatePath()
    {
        if (mDistributeCfg.Length <= 0 || mDistributeCfg["patrolType"].AsInt != PATROL_TRACK)
        {
            return;
        }
        GoTrack(mDistributeCfg["patrolPathId"].AsInt.ToString(CultureInfo.InvariantCulture), null);
    }

    public override void Uninit()
    {
        base.Uninit();
        mDistributeCfg = default;
    }
}
