/*
 * Carries one server-reported damage from the push into the client. Parse sets the two ids, clears
 * the rest, reads each key through Read and ends by calling Log, which writes only in fight-debug
 * mode. Clear lets one record be filled repeatedly without values leaking from the previous hit,
 * and Copy relies on it in the same way for its target. A new field therefore has to be added to
 * Clear, and to Parse and Copy as well if the server sends it.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>One damage as the server reports it in a push.</summary>
public class DamageInfo
{
    public long hitId;
    public long eid;
    public double damage;
    public long revenge;
    /// <summary>
    /// Numbered as in DamageStateType, from 1 to 5; 0 means the server sent no state.
    /// </summary>
    public int attackState;
    /// <summary>
    /// Numbered as in SpecailDamageType, from 1 to 7; 0 means no special mark.
    /// </summary>
    public int attackSpecial;
    public bool isSeckill;
    public int seckillType;
    public string? seckillName;
    public int seckillProf;
    /// <summary>
    /// Not part of the server object: Parse leaves it null, so whoever needs it must assign it
    /// after Parse. The same goes for curCount, which Parse leaves at 0.
    /// </summary>
    public HitBoxStruct? hitBox;
    public bool isWeakPoint;
    public double starsDamage;
    public bool isStarsRage;
    public bool isShieldDamage;
    public int starsRevenge;
    public bool isAgner;
    public int count;
    public int curCount;
    public int damageType;

    /// <summary>Fills the record from a server damage object; keys it lacks read as 0, false or null.</summary>
    public void Parse(long damageHitId, long damageEid, SpObject damageObj)
    {
        hitId = damageHitId;
        eid = damageEid;
        // Has to run before the reads and even when damageObj is null, since a reused record would
        // otherwise keep the last hit's values. With a null object the result is the two ids and
        // defaults everywhere else.
        Clear();
        if (damageObj != null)
        {
            damage = Read(damageObj, "damage")?.AsDouble() ?? 0d;
            revenge = Read(damageObj, "revenge")?.AsLong() ?? 0L;
            isStarsRage = Read(damageObj, "isStarsRage")?.AsBoolean() ?? false;
            starsRevenge = Read(damageObj, "starsRevenge")?.AsInt() ?? 0;
            attackState = Read(damageObj, "attackState")?.AsInt() ?? 0;
            attackSpecial = Read(damageObj, "attackSpecial")?.AsInt() ?? 0;
            isSeckill = Read(damageObj, "isSeckill")?.AsBoolean() ?? false;
            seckillType = Read(damageObj, "seckillType")?.AsInt() ?? 0;
            // The server names this key "name", and the profession below "prof"; only the fields
            // carry the seckill prefix.
            seckillName = Read(damageObj, "name")?.AsString();
            seckillProf = Read(damageObj, "prof")?.AsInt() ?? 0;
            isWeakPoint = Read(damageObj, "isWeakPoint")?.AsBoolean() ?? false;
            isAgner = Read(damageObj, "isAgner")?.AsBoolean() ?? false;
            count = Read(damageObj, "count")?.AsInt() ?? 0;
            starsDamage = Read(damageObj, "starsDamage")?.AsDouble() ?? 0d;
            isShieldDamage = Read(damageObj, "isShieldDamage")?.AsBoolean() ?? false;
            damageType = Read(damageObj, "damageType")?.AsInt() ?? 0;
        }
        Log();
    }

    /// <summary>
    /// Folds two cases into one null: no node under the key, and a node whose Value is null. Parse
    /// can then use ?. and ?? to fall back to the default without calling a conversion on an empty
    /// node.
    /// </summary>
    private static SpObject? Read(SpObject obj, string key)
    {
        var value = obj[key];
        return value == null || value.Value == null ? null : value;
    }

    /// <summary>Everything but the two ids back to 0, false or null.</summary>
    public void Clear()
    {
        damage = 0;
        revenge = 0;
        attackState = 0;
        attackSpecial = 0;
        isSeckill = false;
        seckillType = 0;
        seckillName = null;
        seckillProf = 0;
        hitBox = null;
        isWeakPoint = false;
        starsDamage = 0;
        isStarsRage = false;
        isShieldDamage = false;
        starsRevenge = 0;
        isAgner = false;
        count = 0;
        curCount = 0;
        damageType = 0;
    }

    /// <summary>Copies into the target; its hit box and frame count stay cleared.</summary>
    public void Copy(DamageInfo newInfo)
    {
        if (newInfo == null)
        {
            return;
        }
        // The target must be another record: passing this one would clear its values before they
        // are read, leaving only the ids.
        newInfo.Clear();
        newInfo.hitId = hitId;
        newInfo.eid = eid;
        newInfo.damage = damage;
        newInfo.revenge = revenge;
        newInfo.attackState = attackState;
        newInfo.attackSpecial = attackSpecial;
        newInfo.isSeckill = isSeckill;
        newInfo.seckillType = seckillType;
        newInfo.seckillName = seckillName;
        newInfo.seckillProf = seckillProf;
        newInfo.isWeakPoint = isWeakPoint;
        newInfo.starsDamage = starsDamage;
        newInfo.isStarsRage = isStarsRage;
        newInfo.isShieldDamage = isShieldDamage;
        newInfo.starsRevenge = starsRevenge;
        newInfo.isAgner = isAgner;
        newInfo.count = count;
        newInfo.damageType = damageType;
    }

    public void Log()
    {
        // Leaves before any text is built, so Parse, which calls this for each damage, pays almost
        // nothing outside fight debugging.
        if (!GlobalConstant.IS_DEBUG_FIGHT)
        {
            return;
        }
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendFormat(c, "\t{0} 's damage = {1} revenge = {2}", eid, damage, revenge);
        // The labels differ from the fields: pvpAttr prints attackState and stateAttr prints
        // attackSpecial. Search logs by label.
        text.Append(" pvpAttr = ").Append(attackState.ToString(c));
        text.Append(" stateAttr = ").Append(attackSpecial.ToString(c));
        text.Append(" isSeckill = ").Append(isSeckill);
        text.Append(" seckillType = ").Append(seckillType.ToString(c));
        text.Append(" seckillName = ").Append(seckillName);
        text.Append(" seckillProf = ").Append(seckillProf.ToString(c));
        text.Append(" isWeakPoint = ").Append(isWeakPoint);
        text.Append(" starsDamage = ").Append(starsDamage.ToString(c));
        text.Append(" isStarsRage = ").Append(isStarsRage);
        text.Append(" isShieldDamage = ").Append(isShieldDamage);
        text.Append(" starsRevenge = ").Append(starsRevenge.ToString(c));
        text.Append(" isAgner = ").Append(isAgner);
        text.Append(" count = ").Append(count.ToString(c));
        LogHelper.Warning(text.ToString());
    }
}
