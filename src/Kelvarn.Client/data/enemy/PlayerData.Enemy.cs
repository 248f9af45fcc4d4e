/*
 * Decides whom a player may attack and finds nearby team mates. IsEnemy is a ladder of early
 * exits: camp, team and assist ties rule a target out first, then two players in Special mode are
 * judged by camp, and only then does the kind of target choose the rule. IsPlayerEnemy holds the
 * stricter rule for players and heroes. Pets and bullets owned by a player also ask this method
 * through their owner, so a change here alters their targets too.
 */
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>The PK rule between players, and team queries.</summary>
public partial class PlayerData
{
    public override bool IsEnemy(EntityData? target)
    {
        if (target == null)
        {
            return false;
        }
        var kind = target.coreData.etype;
        // Excluding the own id also protects the player's own pet, because a pet target is
        // replaced by its owner and tested again.
        if (camp == Camp.None || target.camp == Camp.None || target.id == mID || IsBulletKind(kind))
        {
            return false;
        }
        var mine = coreProp;
        var theirs = target.coreProp;
        long gS = mine.GetLongProp(PropDefine.gangId);
        long tS = mine.GetLongProp(PropDefine.teamId);
        long gT = theirs.GetLongProp(PropDefine.gangId);
        long tT = theirs.GetLongProp(PropDefine.teamId);
        // Team id 0 means no team, so two players without one are not taken for team mates.
        if (tS != 0 && tS == tT)
        {
            return false;
        }
        var cS = camp;
        var cT = target.camp;
        var safe = theirs.GetIntProp(PropDefine.isSafeArea, true);
        long apT = theirs.GetLongProp(PropDefine.assistPid);
        long apS = mine.GetLongProp(PropDefine.assistPid);
        int aT = theirs.GetIntProp(PropDefine.assistId, true);
        int aS = mine.GetIntProp(PropDefine.assistId, true);
        // Both the assist id and the assisted person must match and be non-zero; helping the same
        // person under different assist ids does not make allies.
        if (aT != 0 && apT != 0 && apT == apS && aT == aS)
        {
            return false;
        }
        // An assist id of 0 binds nobody, whatever configuration id a record has.
        if ((apT != 0 && apT == coreData.configID) || (apS != 0 && apS == target.coreData.configID))
        {
            return false;
        }
        var pS = mine.GetIntProp(PropDefine.pkMode, true);
        var pT = theirs.GetIntProp(PropDefine.pkMode, true);
        // Special applies only when both sides are in it. Level, gang and fight-back are then
        // ignored: camps must differ and the target must be outside a safe area.
        if (pS == (int)PkMode.Special && pT == (int)PkMode.Special)
        {
            return kind switch
            {
                EntityType.Npc => false,
                EntityType.Pet => PetOwner(target) is { } owner && IsEnemy(owner),
                _ => cS != cT && safe != 1,
            };
        }
        switch (kind)
        {
            case EntityType.Player:
            case EntityType.Hero:
                return IsPlayerEnemy(target, safe, pS, pT, gS, gT);
            case EntityType.Pet:
                return PetOwner(target) is { } owner && IsEnemy(owner);
            default:
                // Gang 0 is no gang: with gangs 0 and 0 a monster of another camp is an enemy,
                // with 7 and 7 it is not. Other kinds, such as NPCs, end as false.
                return kind == EntityType.Monster && (gS == 0 || gS != gT) && cS != cT;
        }
    }

    private bool IsPlayerEnemy(EntityData target, int safe, int pS, int pT, long gS, long gT)
    {
        if (safe == 1)
        {
            return false;
        }
        var openLevel = ParamConfigHelper.GetInt("pkOpenLevel", 0);
        // Both levels must lie strictly above the limit: with a limit of 30, level 30 against
        // level 50 gives no fight.
        if (!(target.coreProp.GetIntProp(PropDefine.level, true) > openLevel && coreProp.GetIntProp(PropDefine.level, true) > openLevel))
        {
            return false;
        }
        // Tested before the evil value and the PK mode, so a player can strike back even in Peace
        // mode or at a high evil value.
        if (mFightBackList.Contains(target.id))
        {
            return true;
        }
        // This is the asker's own evil value, not the target's; reaching the threshold is enough
        // to stop new attacks.
        if (coreProp.GetIntProp(PropDefine.evil, true) >= ParamConfigHelper.GetInt("evilValueThreshold", 0))
        {
            return false;
        }
        // Kill ignores the target's mode, while Family spares gang mates and players in Peace.
        // Special against a target in another mode reaches the default branch, which warns and
        // refuses.
        switch ((PkMode)pS)
        {
            case PkMode.Kill:
                return true;
            case PkMode.Family:
                return (gS == 0 || gS != gT) && pT != (int)PkMode.Peace;
            case PkMode.Peace:
                return false;
            default:
                LogHelper.Warning("checkIsEnemy: unknow pkMode = " + (PkMode)pS);
                return false;
        }
    }

    public bool IsTeamMember(EntityData? targetData)
    {
        if (targetData == null)
        {
            return false;
        }
        if (targetData.id == mID)
        {
            return true;
        }
        var team = coreProp.GetLongProp(PropDefine.teamId);
        if (team == 0)
        {
            return false;
        }
        return targetData.coreProp.HasProp(PropDefine.teamId) && targetData.coreProp.GetLongProp(PropDefine.teamId) == team;
    }

    public List<FightData> GetAroundTeam(float dis)
    {
        var result = new List<FightData>();
        var team = coreProp.GetLongProp(PropDefine.teamId);
        // Without this exit, team 0 would match each nearby player who has no team.
        if (team == 0)
        {
            return result;
        }
        foreach (var id in GetPosData().GetAroundList(dis))
        {
            if (SceneHelper.GetEntityData(id) is PlayerData player && player.coreProp.GetLongProp(PropDefine.teamId) == team)
            {
                result.Add(player);
            }
        }
        return result;
    }

    public List<PosData> GetAroundTeam()
    {
        var result = new List<PosData>();
        foreach (var player in GetAroundTeam(0))
        {
            result.Add(player.GetPosData());
        }
        return result;
    }
}
