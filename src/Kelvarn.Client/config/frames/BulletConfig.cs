/*
 * Holds one bullet row as plain data without logic; pathData and the frame arrays stay null unless
 * the loader fills them, while numbers start at 0 and flags at false.
 */
using Kelvarn.Entity;

namespace Kelvarn.Config;

/// <summary>Row of the table "frame_bullet": a bullet's path and frame lists.</summary>
public class BulletConfig : KvConfig
{
    public string? pathData;
    public PathType pathType;
    public float duration;
    public int durationEndBulletId;
    public int hitTargetBulletId;
    public bool isBornFaceToTarget;
    public bool isRemoveOnHitTarget;
    public bool isCheckOneTime;
    public int loops;
    public HitBoxStruct[]? hitBox;
    public AudioStruct[]? audios;
    public CheckBoxStruct[]? checkBox;
    public ShakeStruct[]? screenVibration;
    public FlickWhiteStruct[]? flickWhite;
    public BlurStruct[]? radialBlur;
}
