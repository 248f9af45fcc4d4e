using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>The fighting showcase of a pet: a "newpet_list" row, whose outfit row stands in for the monster row.</summary>
public class OutlookFightPetEntity : OutlookFightEntity
{
    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        mOutlookFightData = mEntityData as Kelvarn.Data.OutlookFightData;
        mMonsterConfig = ConfigHelper.GetFlxConfig(ResourceDefine.PetAttrCfg, core.configID);
        var config = mConfigData!;
        config.config = mMonsterConfig;
        config.configId = (int)core.configID;
        SetCamp(mMonsterConfig["monsterCamp"].AsInt);
        if (mMonsterConfig.Length > 0)
        {
            config.config = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, mMonsterConfig["magicalId"].AsInt);
            config.configId = mMonsterConfig["id"].AsInt;
            config.modelId = 0;
        }
    }
}
