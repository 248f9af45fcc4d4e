namespace Kelvarn.Data;

/// <summary>The attack box, with the damage computed per target for one check step.</summary>
public class HitBoxData : BaseBoxData
{
    public int belongType;
    public List<long> damageList = new();
    public Dictionary<long, HurtData> damageDic = new();

    public HitBoxData() : base(DataDefine.AttackBox)
    {
    }
}
