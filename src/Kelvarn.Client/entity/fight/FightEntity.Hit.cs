/*
 * Applies a hit to the entity that receives it. OnBehit first lets OnBehitStateHandler choose a
 * reaction for the state graph, then OnGotDamage lowers the hit points and shows effects and
 * numbers. The two are independent: a hit whose reaction is suppressed still does its damage.
 * OnGotDamage takes the amount from its arguments but the display flags from the entity's be-hit
 * box, so that box must already hold the same hit.
 */
using Kelvarn.Config;
using Kelvarn.Data;

namespace Kelvarn.Entity;

public abstract partial class FightEntity
{
    public override void OnBehit(KvData node)
    {
        if (node is not BeHitBoxData box)
        {
            return;
        }
        OnBehitStateHandler(box);
        OnGotDamage(box.hitId, box.hurt, box.hitBoxConfig);
    }

    /// <summary>The hit reaction: a state parameter for the graph, or the same stagger started again.</summary>
    public virtual void OnBehitStateHandler(BeHitBoxData node)
    {
        var data = mEntityData;
        if (data == null || data.isDead)
        {
            return;
        }
        var reaction = EntityUtil.GetState(node.targetMotion);
        var state = GetCurState();
        if (state == State.SPRINT)
        {
            return;
        }
        // These buffs hold the entity in place: a launching hit gives no reaction at all, not even
        // the weaker stagger chosen below.
        if (reaction is State.FLOAT or State.FLY && (HasBuffEffect(BuffEffectType.Endure) || HasBuffEffect(BuffEffectType.Frozen)
            || HasBuffEffect(BuffEffectType.Petrify) || HasBuffEffect(BuffEffectType.Imprison) || HasBuffEffect(BuffEffectType.Temptation)))
        {
            return;
        }
        if (!EntityUtil.IsEffectBehit(node.belongType, mType))
        {
            reaction = State.RIGIDITY;
        }
        // The && applies to both states: the current state must be one of the two staggers and
        // equal the new reaction. Its graph parameter would bring no change of state, so the
        // stagger is restarted directly.
        if (state is State.RIGIDITY or State.RigiditySlight && state == reaction)
        {
            OnStateChange(state);
            return;
        }
        switch (reaction)
        {
            case State.RIGIDITY:
                SetParamValue(ParamConst.B_RIGIDITY, true);
                break;
            case State.RigiditySlight:
                SetParamValue(ParamConst.B_RIGIDITY_SLIGHT, true);
                break;
            case State.FLOAT:
                SetParamValue(ParamConst.B_FLOAT, true);
                break;
            // Outside single mode FLY matches no case and sets no parameter.
            case State.FLY when data.IsSingleMode():
                SetParamValue(ParamConst.B_FLY, true);
                break;
            case State.STUN:
                SetParamValue(ParamConst.B_STUN, true);
                break;
        }
    }

    /// <summary>Hit points, hit effects and the damage number of the hit now in the be-hit box.</summary>
    public virtual void OnGotDamage(long hitId, long hurt, HitBoxStruct? hitBoxConfig)
    {
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        var box = data.coreData.behitBox;
        if (hurt > 0 && box.isShowDamage)
        {
            var cosplay = mFightData?.cosPlayData;
            if (cosplay is { aysnHp: true })
            {
                // The first hit after a transformation waits for the server's hit points.
                cosplay.aysnHp = false;
            }
            else
            {
                var hp = Hp(data.propertyData);
                if (hp > 0d)
                {
                    // Clamped at zero: 50 hit points and a hurt of 80 leave 0. An entity already
                    // at 0 is not written again.
                    data.propertyData.SetProp(PropDefine.base_hp, Math.Max(0d, hp - hurt));
                }
            }
        }
        if (!box.isAttackerHide && box.isShowBehitEffect)
        {
            mBehit?.HandleEffects(hitId, hitBoxConfig);
        }
        if (!box.isShowDamage || mFightData == null)
        {
            return;
        }
        var damage = mFightData.damage;
        if (box.isBlock)
        {
            // A block shows its own mark, with -1 in place of an amount, in addition to the damage
            // number below.
            damage.Trigger(DamageType.BLOCK, hitId, -1, false);
        }
        // In DamageTypeOf a pvpAttr of 1 to 6 maps to the enum values 16 to 21 and 7 to WX_HURT;
        // any other value, 0 included, leaves the choice to the rout and crit flags.
        damage.Trigger(DamageTypeOf(box.pvpAttr, box.isRout, box.isCrit), hitId, hurt, box.isShake);
    }

    /// <summary>Special-damage attributes win over rout and crit.</summary>
    public static DamageType DamageTypeOf(int pvpAttr, bool isRout, bool isCrit) => pvpAttr switch
    {
        >= 1 and <= 6 => (DamageType)(pvpAttr + 15),
        7 => DamageType.WX_HURT,
        _ when isRout && isCrit => DamageType.ROUT_CRIT,
        _ when isRout => DamageType.ROUT,
        _ when isCrit => DamageType.CRIT,
        _ => DamageType.HURT,
    };
}
