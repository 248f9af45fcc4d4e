/*
 * Collects the damage computed for each target and settles what is left of it. AddDamage stores
 * one HurtData per target, GetDamage hands that record out, and ClearDamage writes the rest into
 * the targets' be-hit boxes. damageList and damageDic must hold the same ids, since ClearDamage
 * walks the list and looks each id up in the dictionary.
 */
using Kelvarn.Entity;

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

    /// <summary>The first record of a target stays.</summary>
    public void AddDamage(long targetId, long damage, bool isCrit, bool isRout, bool isBlock, int pvpAttr)
    {
        if (damageDic.ContainsKey(targetId))
        {
            return;
        }
        damageDic.Add(targetId, new HurtData(damage, isCrit, isRout, isBlock, pvpAttr));
        damageList.Add(targetId);
    }

    public HurtData? GetDamage(long targetId) => damageDic.TryGetValue(targetId, out var hurt) ? hurt : null;

    /// <summary>Hands every target the hurt still owed as one final hit, then empties the box.</summary>
    public void ClearDamage()
    {
        // By default mID is the attacker; a bullet's box names belongID instead, so the hit is
        // credited to the bullet's owner.
        long attacker = mID;
        var core = mParent as BaseCoreData;
        if (belongType is EntityType.Bullet or EntityType.HeroBullet && core is BulletCoreData bullet)
        {
            attacker = bullet.belongID;
        }
        // Without an EntityData parent the attacker counts as hidden.
        var inHide = (core?.parent as EntityData)?.isInHide ?? true;
        foreach (var targetId in damageList)
        {
            var hurt = damageDic[targetId];
            // A target that no longer resolves to a FightData is skipped, and its rest is dropped
            // by the clearing below.
            if (hurt.GetRestHurt() <= 0 || SceneHelper.GetEntityData(targetId) is not FightData target)
            {
                continue;
            }
            var box = target.coreData.behitBox;
            box.isShowDamage = true;
            box.hitId = attacker;
            box.hitBoxConfig = null;
            box.belongType = 0;
            box.isAttackerHide = inHide;
            box.hurt = hurt.GetRestHurt();
            box.isCrit = hurt.isCrit;
            box.isRout = hurt.isRout;
            box.isBlock = hurt.isBlock;
            box.pvpAttr = hurt.pvpAttr;
            box.isShowBehitEffect = false;
            box.isShake = true;
            // Must follow the assignments: it announces the change, and a listener could otherwise
            // read fields of an earlier hit.
            box.DirtyData();
        }
        damageDic.Clear();
        damageList.Clear();
    }
}
