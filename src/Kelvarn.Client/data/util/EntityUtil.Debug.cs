/*
 * Helps to find differences between two computations of the same damage. LogDamage pairs records
 * by entity and time seed: the first waits in a dictionary, the second is compared with it and
 * both are done. TickToCheckDamage has to be called repeatedly to drop records whose partner did
 * not arrive. LogSkill is separate and prints one skill use when fight debugging is on.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Fight debugging: client and server damage compared, and skill uses logged.</summary>
public static partial class EntityUtil
{
    private const float DAMAGE_TIMEOUT = 5f;

    public static void LogDamage(TestDamageInfo info)
    {
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", info.eid, info.timeSeed);
        if (C.mDamageDic.TryGetValue(key, out var other))
        {
            // Revenge may differ by rounding while damage must match exactly: 10 against 11.25
            // rounds to 1 and passes, 10 against 11.5 rounds to 2 and is reported.
            var revengeDiff = (int)MathF.Round(MathF.Abs(other.revenge - info.revenge));
            if (revengeDiff > 1 || other.damage != info.damage)
            {
                LogHelper.Error("[error] damage is not equal !! please check the data !");
                other.Log();
                info.Log();
            }
            // The pair is finished whether it matched or not; a further record with this key
            // starts a new pair.
            C.mDamageDic.Remove(key);
            return;
        }
        // TickToCheckDamage measures the record's age from this time.
        info.createTime = EntityTime.now;
        C.mDamageDic.Add(key, info);
    }

    /// <summary>Drops records older than 5 s, complaining about those whose entity still lives.</summary>
    public static void TickToCheckDamage()
    {
        var now = EntityTime.now;
        C.mDelDamgeKey.Clear();
        foreach (var (key, info) in C.mDamageDic)
        {
            // A record exactly 5 seconds old is still kept.
            if (now - info.createTime <= DAMAGE_TIMEOUT)
            {
                continue;
            }
            // Hit points come from the table currently in use; a record whose entity is gone, dead
            // or not a fighter is dropped without a message.
            if (SceneHelper.GetEntityData(info.eid) is FightData fight && fight.propertyData.GetDoubleProp(PropDefine.base_hp) > 0)
            {
                LogHelper.Error("[error] damage is timeout ! please check it !");
                info.Log();
            }
            // Keys are gathered here and removed after the loop, so the dictionary does not change
            // while it is enumerated.
            C.mDelDamgeKey.Add(key);
        }
        foreach (var key in C.mDelDamgeKey)
        {
            C.mDamageDic.Remove(key);
        }
        C.mDelDamgeKey.Clear();
    }

    public static void LogSkill(string headStr, AoiSkillData aoiSkillData)
    {
        if (!GlobalConstant.IS_DEBUG_FIGHT)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append('\n').Append(headStr).Append(aoiSkillData.skillID.ToString(c));
        text.Append("\n\tskillLvl = ").Append(aoiSkillData.skillLvl.ToString(c));
        text.Append("\n\tpos = ").Append(aoiSkillData.pos.ToString());
        text.Append("\n\tforward = ").Append(aoiSkillData.forward.ToString());
        text.Append("\n\ttime = ").Append(aoiSkillData.seed.ToString(c));
        text.Append("\n\tstep = ").Append(aoiSkillData.step.ToString(c));
        text.Append("\n\tbullet = ").Append(aoiSkillData.bullet.ToString(c));
        AppendIds(text, "\n\ttarget counts = ", aoiSkillData.targetList);
        AppendIds(text, "\n\treqList counts = ", aoiSkillData.reqList);
        LogHelper.Info(text.ToString());
    }

    private static void AppendIds(StringBuilder text, string head, List<long>? ids)
    {
        // A null list prints nothing, whereas an empty one still prints its heading with a count
        // of 0.
        if (ids == null)
        {
            return;
        }
        text.Append(head).Append(ids.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var id in ids)
        {
            text.Append("\n\t\t").Append(id.ToString(CultureInfo.InvariantCulture)).Append(" , ");
        }
    }
}
