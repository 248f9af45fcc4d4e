/*
 * Carries a damage push from parsing to the events that show it. OnEntityDamage parses each
 * target's entry, AddDamage puts the result in mDamageList, and HandlerDamagePack, run by OnLoop
 * after the messages are dispatched, counts loops and asks HandlerOneDamagePack whether an entry
 * is finished. Finished DamageInfo objects move to mDamagePool for reuse, so nothing may hold on
 * to one after it has been given back.
 */
using System.Globalization;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// The server's damages of one attack, split by hit box and each held back until its box's frame, so the
/// numbers appear when the blow lands rather than when the push arrives.
/// </summary>
public sealed partial class PushMgr
{
    /// <summary>
    /// Indexed by attackState - 1, so state 1 is DEFENSE, 3 is DODGE and 5 is BLOCK. The order must
    /// match the server's numbering, and the range check in HandlerOneDamagePack must match the
    /// length.
    /// </summary>
    private static readonly DamageType[] sStateCodes = { DamageType.DEFENSE, DamageType.KP_HURT, DamageType.DODGE, DamageType.ZJ_HURT, DamageType.BLOCK };

    private static readonly DamageType[] sSpecialCodes =
        { DamageType.ROUT_CRIT, DamageType.ROUT, DamageType.HH_HURT, DamageType.ZM_HURT, DamageType.CF_HURT, DamageType.HD_HURT, DamageType.QK_HURT };

    /// <summary>
    /// Keeps the same order as sSpecialCodes, because DamageCode uses one index for both:
    /// attackSpecial 2 gives ROUT there and STAR_ROUT here.
    /// </summary>
    private static readonly DamageType[] sStarSpecialCodes =
    {
        DamageType.STAR_ROUT_CRIT, DamageType.STAR_ROUT, DamageType.STAR_HH_HURT, DamageType.STAR_ZM_HURT, DamageType.STAR_CF_HURT,
        DamageType.STAR_HD_HURT, DamageType.STAR_QK_HURT,
    };

    /// <summary>Most numbers one rage damage shows: its count comes from the server.</summary>
    public const int MAX_DAMAGE_REPEAT = 10;

    private readonly List<DamageInfo> mDamageList = new();
    private readonly List<DamageInfo> mDamagePool = new();

    /// <summary>Damages waiting for their hit box's frame.</summary>
    public int pendingDamageCount => mDamageList.Count;

    /// <summary>
    /// Neither this method nor DestoryDamageData resets fields, so a reused object arrives with its
    /// earlier contents; callers here fill it straight away through Parse or Copy.
    /// </summary>
    public DamageInfo GetDamageData()
    {
        if (mDamagePool.Count == 0)
        {
            return new DamageInfo();
        }
        var info = mDamagePool[0];
        mDamagePool.RemoveAt(0);
        return info;
    }

    public void DestoryDamageData(DamageInfo info)
    {
        if (GlobalConstant.IS_DEBUG_FIGHT)
        {
            LogHelper.Info(string.Format(CultureInfo.InvariantCulture, "{0}'s  damage = {1} revenge = {2} is done", info.eid, info.damage, info.revenge));
        }
        mDamagePool.Add(info);
    }

    private void OnEntityDamage(SpObject data)
    {
        // Under oldAsynMode these pushes are ignored; the debug comparison in OnTestLogAttackInfo
        // runs only in that mode.
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null || hub.oldAsynMode)
        {
            return;
        }
        var hitId = data["eid"]?.AsLong() ?? 0L;
        var exprId = data["exprId"]?.AsInt() ?? 0;
        var step = data["step"]?.AsInt() ?? 0;
        var bullet = data["bullet"]?.AsInt() ?? 0;
        var modelId = data["modelId"]?.AsInt() ?? 0;
        if (GlobalConstant.IS_DEBUG_FIGHT)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "attacker: {0} exprId = {1} step = {2} bullet = {3} modelId = {4}", hitId, exprId, step, bullet, modelId));
        }
        var list = data["list"];
        if (list == null || !list.IsTable() || list.AsTable()!.Count == 0)
        {
            return;
        }
        // The boxes depend on the attack and not on the target, so one lookup serves every entry
        // of the list.
        var boxes = EntityUtil.GetHitBoxList(step, exprId, bullet, modelId);
        foreach (var entry in list.AsTable()!.Values)
        {
            if (entry == null)
            {
                continue;
            }
            var eid = entry["eid"]?.AsLong() ?? 0L;
            if (hub.GetEntityData(eid) is not FightData)
            {
                continue;
            }
            var parsed = GetDamageData();
            parsed.Parse(hitId, eid, entry);
            AddDamage(parsed, boxes);
        }
    }

    /// <summary>One parsed damage into the timed list: split over several boxes by their hurt rates.</summary>
    public void AddDamage(DamageInfo parsed, IReadOnlyList<HitBoxStruct> boxes)
    {
        // Each box gets its own copy, since every part waits on its own box and counts its own
        // loops. The parsed object serves only as the template and returns to the pool afterwards.
        if (boxes.Count > 1)
        {
            foreach (var box in boxes)
            {
                var part = GetDamageData();
                parsed.Copy(part);
                // Rounds each part up, so a positive part never shows as 0 and the parts can add
                // up to more than the whole: 101 at rates 0.5 and 0.5 gives 51 and 51.
                part.damage = Math.Ceiling(parsed.damage * box.hurtRate);
                part.hitBox = box;
                mDamageList.Add(part);
            }
            DestoryDamageData(parsed);
            return;
        }
        if (boxes.Count == 1)
        {
            parsed.hitBox = boxes[0];
        }
        mDamageList.Add(parsed);
    }

    public void HandlerDamagePack()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Within one
        // loop, later damages are therefore handled before earlier ones.
        for (var i = mDamageList.Count - 1; i >= 0; i--)
        {
            var info = mDamageList[i];
            info.curCount++;
            if (HandlerOneDamagePack(info))
            {
                mDamageList.RemoveAt(i);
                DestoryDamageData(info);
            }
        }
    }

    /// <summary>
    /// Returns true when the damage is finished and can be recycled, false while it still waits for
    /// its box. A target that has left the scene, or is no longer FightData, also counts as
    /// finished, so its damage is dropped.
    /// </summary>
    public bool HandlerOneDamagePack(DamageInfo info)
    {
        var hub = EngineObject.Alive(sceneMgr);
        if (hub == null || hub.GetEntityData(info.eid) is not FightData target)
        {
            return true;
        }
        var hero = hub.GetHeroID();
        var onHero = info.eid == hero;
        // Revenge is reported on the first call without waiting for the box, then zeroed so that
        // later calls for the same waiting damage do not report it again. A positive value shows
        // as a cure, a negative one as a hurt.
        if (info.revenge != 0)
        {
            var code = info.revenge > 0 ? DamageType.CURE : onHero ? DamageType.HERO_HURT : DamageType.HURT;
            hub.SendEvent(MgrEvent.OnRoleDamage, info.hitId, info.eid, info.revenge, (int)code, true);
            info.revenge = 0;
        }
        var box = info.hitBox;
        if (box == null)
        {
            return true;
        }
        // curCount was raised just before this call, so counting from 0 a delay of 3 lands on the
        // third loop, and a delay of 0 or 1 lands on the first.
        if (info.curCount < box.mDelayCount)
        {
            return false;
        }
        if (info.attackState is >= 1 and <= 5)
        {
            hub.SendEvent(MgrEvent.OnRoleDamage, info.hitId, info.eid, 0, (int)sStateCodes[info.attackState - 1], true);
        }
        if (!onHero && info.isSeckill)
        {
            hub.SendEvent(MgrEvent.OnRoleSeckill, info.seckillName ?? string.Empty, info.seckillProf, info.hitId, info.eid, info.seckillType);
        }
        // Without damage there is no number and no hit reaction; a star revenge is reported only
        // on this path.
        if (info.damage <= 0)
        {
            if (info.starsRevenge > 0)
            {
                hub.SendEvent(MgrEvent.OnRoleDamage, info.hitId, info.eid, (long)info.starsRevenge, (int)DamageType.STAR_SHIELD_REVENEGE, true);
            }
            return true;
        }
        var damageCode = (int)DamageCode(info, onHero);
        // Only a rage damage with a positive count repeats: count 4 sends four events, 25 sends
        // ten, and 0 sends one. Each event carries the full damage, not a share of it.
        var times = info.isAgner && info.count > 0 ? Math.Min(info.count, MAX_DAMAGE_REPEAT) : 1;
        for (var i = 0; i < times; i++)
        {
            hub.SendEvent(MgrEvent.OnRoleDamage, info.hitId, info.eid, info.damage, damageCode, true);
        }
        // The target's hit reaction is filled in before DirtyData marks it changed. isShowDamage
        // stays false because the events above already carry the number.
        var behit = target.coreData.behitBox;
        behit.hitId = info.hitId;
        behit.isShowDamage = false;
        behit.isShowBehitEffect = true;
        behit.hitBoxConfig = box;
        behit.DirtyData();
        return true;
    }

    /// <summary>The shown kind of a damage: the special hit, then the flags in rising precedence.</summary>
    public static DamageType DamageCode(DamageInfo info, bool onHero)
    {
        // Guards both table lookups, which use attackSpecial - 1. On the hero a special hit still
        // shows as HERO_HURT, unless starsDamage selects the star table further down.
        var special = info.attackSpecial is >= 1 and <= 7;
        var code = onHero ? DamageType.HERO_HURT : special ? sSpecialCodes[info.attackSpecial - 1] : DamageType.HURT;
        // Each later check overwrites the earlier result, so the order of these blocks is the
        // precedence: a weak point hit that is also a rage hit ends as AGNGR, and damageType 1
        // beats everything with PET.
        if (info.isWeakPoint)
        {
            code = DamageType.WEAKPOINT;
        }
        if (info.isAgner)
        {
            code = DamageType.AGNGR;
        }
        if (info.starsDamage == 1.0)
        {
            code = special ? sStarSpecialCodes[info.attackSpecial - 1] : DamageType.STAR_HURT;
        }
        if (info.isShieldDamage)
        {
            code = DamageType.STAR_SHIELD_CONSUME;
        }
        if (info.isStarsRage)
        {
            code = DamageType.STAR_RAGE;
        }
        if (info.damageType == 1)
        {
            code = DamageType.PET;
        }
        return code;
    }
}
