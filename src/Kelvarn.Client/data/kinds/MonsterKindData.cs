using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>What monsters and fighting outlooks share: their creation, their properties from the monster row and their start state.</summary>
internal static class MonsterKindData
{
    public static void OnCreated(FightData data)
    {
        data.isInHide = false;
        data.coreProp.SetNotifyType(PropNotifyType.PART);
        data.coreProp.mIsUseLocal = true;
    }

    public static void UpdateProps(FightData data)
    {
        if (data.coreData is MonsterCoreData { propList: not null } monster)
        {
            data.coreProp.Parse(monster.propList);
        }
        EntityUtil.ParseMonsterProp(data.config, data, false, false);
    }

    public static int InitState(FightData data) => (data.coreData as MonsterCoreData)?.initState ?? State.APPEAR;
}
