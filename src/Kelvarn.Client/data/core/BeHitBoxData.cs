using Kelvarn.Config;

namespace Kelvarn.Data;

/// <summary>The be-hit box and the record of the last hit taken.</summary>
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
}
