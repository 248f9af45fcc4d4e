/*
 * Loads a monster's properties through the helper it shares with fighting outlooks and decides
 * whom it fights. IsEnemy depends on the monster's camp: Yan and Huang look at camps only, while
 * others also weigh gang and team.
 */
using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>The data tree of a monster; its camp comes from the property "campId".</summary>
public class MonsterData : FightData
{
    public bool isDeathFlyCheck;
    public bool isNeedDeathFly;

    public MonsterData(BaseCoreData core) : base(core)
    {
    }

    public int initState => MonsterKindData.InitState(this);

    protected override void OnCreate()
    {
        base.OnCreate();
        MonsterKindData.OnCreated(this);
        isDeathFlyCheck = false;
        isNeedDeathFly = false;
    }

    public override bool IsEnemy(EntityData? target)
    {
        if (target == null || target.camp == Camp.None || IsBulletKind(target.coreData.etype))
        {
            return false;
        }
        var cS = camp;
        if (cS == Camp.None)
        {
            return false;
        }
        var kind = target.coreData.etype;
        // The pattern means neither NPC nor pet; those two kinds fall through to the branches
        // below. For the rest, a Yan monster fights a Huang target even if both share a gang.
        if (cS is Camp.Yan or Camp.Huang && kind is not EntityType.Npc and not EntityType.Pet)
        {
            return target.camp != cS;
        }
        if (kind == EntityType.Npc)
        {
            return false;
        }
        if (kind == EntityType.Pet)
        {
            return PetOwner(target) is { } owner && IsEnemy(owner);
        }
        long tS = coreProp.GetLongProp(PropDefine.teamId);
        long gS = coreProp.GetLongProp(PropDefine.gangId);
        long gT = target.coreProp.GetLongProp(PropDefine.gangId);
        long tT = target.coreProp.GetLongProp(PropDefine.teamId);
        // An enemy needs another camp, no shared gang and no shared team. Id 0 counts as none, so
        // teams 0 and 0 do not make allies.
        if (gS == 0 || gS != gT)
        {
            return cS != target.camp && (tS != tT || tS == 0);
        }
        return false;
    }

    public override void UpdatePropData()
    {
        MonsterKindData.UpdateProps(this);
        base.UpdatePropData();
    }
}
