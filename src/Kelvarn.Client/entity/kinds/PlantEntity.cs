using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>A growing object of a "plant" row: no state graph, it only loops its standing motion.</summary>
public class PlantEntity : BaseEntity
{
    protected override void GenEntityConfig()
    {
        mConfigData!.config = ConfigHelper.GetFlxConfig(ResourceDefine.PlantCfg, mEntityData!.coreData.configID);
    }

    public override void Init()
    {
        base.Init();
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        var stand = EntityUtil.GetMotion(State.STAND);
        if (stand.Length > 0)
        {
            mAnimation?.PlayMotion(stand[0], false, 1);
        }
        mEntityData?.UpdatePropData();
    }
}
