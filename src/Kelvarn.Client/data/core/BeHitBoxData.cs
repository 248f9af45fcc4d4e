using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Data;

/// <summary>The be-hit box and the record of the last hit taken; a change tells the entity to play the hit.</summary>
public class BeHitBoxData : BaseBoxData
{
    public const string DEFALUT_MOTION = "rigidity_slight";

    public bool isShowDamage;
    public bool isAttackerHide;
    public bool isCrit;
    public bool isRout;
    public bool isBlock;
    public bool isShowBehitEffect;
    public bool isShake;
    public int belongType;
    public int pvpAttr;
    public long hurt;
    public long hitId;
    public HitBoxStruct? hitBoxConfig;

    public BeHitBoxData() : base(DataDefine.BehitBox)
    {
    }

    /// <summary>The box re-centred on the entity as it stands now.</summary>
    public override Bounds GetBound()
    {
        var position = CorePosition;
        mBox.center = new Vector3(position.x + mMult.x, position.y, position.z + mMult.z);
        return mBox;
    }

    public string targetMotion => hitBoxConfig?.targetMotion ?? DEFALUT_MOTION;

    public void Damage(long hitID, long hurtValue, bool crit, bool rout, bool block, int pvp, bool shake, HitBoxStruct? config, int type, bool inHide, bool showEffect)
    {
        hurt = hurtValue;
        hitId = hitID;
        isCrit = crit;
        isRout = rout;
        isBlock = block;
        isShake = shake;
        pvpAttr = pvp;
        isShowDamage = true;
        hitBoxConfig = config;
        belongType = type;
        isAttackerHide = inHide;
        isShowBehitEffect = showEffect;
        DirtyData();
    }
}
