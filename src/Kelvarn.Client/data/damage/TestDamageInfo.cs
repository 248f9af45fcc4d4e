/*
 * Holds the figures of one damage calculation, and Log writes them as a single warning tagged
 * client or server. Both sides print the same fields in the same order, so two entries can be
 * compared value by value.
 */
using System.Globalization;
using System.Text;

namespace Kelvarn.Entity;

/// <summary>A damage as the client computed it or the server sent it, kept to compare the two.</summary>
public class TestDamageInfo
{
    public bool isClient;
    public long eid;
    public long damage;
    public long revenge;
    public int skillId;
    public float hurtRate;
    public int timeSeed;
    public int shield;
    public bool isCrit;
    public bool isRout;
    public bool isBlock;
    public bool isDodge;
    public float createTime;
    public float skillMultiple;
    public bool isImmune;

    /// <summary>
    /// Writes on each call, with no debug switch of its own, so the caller decides when to log. The
    /// values of createTime and isImmune are not printed.
    /// </summary>
    public void Log()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("\n[ ").Append(isClient ? "client" : "server").Append(" ] ");
        text.AppendFormat(c, "{0} 's fdamage = {1} seed = {2} rdamage = {3}", eid, damage, timeSeed, revenge);
        text.Append("\tskill = ").Append(skillId.ToString(c));
        text.Append("\tshield = ").Append(shield.ToString(c));
        text.Append("\thurtRate = ").Append(hurtRate.ToString(c));
        text.Append("\tskillMultiple = ").Append(skillMultiple.ToString(c));
        text.Append("\tisDodge = ").Append(isDodge);
        text.Append("\tisCrit = ").Append(isCrit);
        text.Append("\tisRout = ").Append(isRout);
        text.Append("\tisBlock = ").Append(isBlock);
        LogHelper.Warning(text.ToString());
    }
}
