namespace Kelvarn.Data;

/// <summary>The pending hurt of one target of a hit box, paid out in floored parts by rate.</summary>
public class HurtData
{
    public bool isCrit;
    public bool isRout;
    public bool isBlock;
    public bool isDodge;
    public long totalHurt;
    public long restHurt;
    public int pvpAttr;

    public HurtData(long damage, bool isCrit, bool isRout, bool isBlock, int pvpAttr)
    {
        totalHurt = damage;
        restHurt = damage;
        isDodge = damage == 0;
        this.isCrit = isCrit;
        this.isRout = isRout;
        this.isBlock = isBlock;
        this.pvpAttr = pvpAttr;
    }

    /// <summary>The next part; what is left once a part no longer fits; -1 when nothing was left.</summary>
    public long GetDamage(float rate)
    {
        float product = MathF.Floor(totalHurt * rate);
        int part = float.IsFinite(product) && product >= int.MinValue && product < 2147483648f ? (int)product : int.MinValue;
        long left = restHurt - part;
        if (left >= 0)
        {
            restHurt = left;
            return part;
        }
        long former = restHurt;
        restHurt = 0;
        return former != 0 ? former : -1;
    }

    public bool IsHaveDamage() => restHurt > 0;

    public long GetRestHurt() => restHurt;

    public long GetShowHurt() => totalHurt - restHurt;
}
