/*
 * Holds one action's settings and one array per kind of frame, without logic; an array stays null
 * unless the loader fills it, so check before looping over it.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "frame_action": one action's frame lists.</summary>
public class ActionConfig : KvConfig
{
    public string? name;
    public int loops;
    public bool isCheckOneTime;
    public CheckBoxStruct[]? checkBox;
    public AudioStruct[]? audios;
    public HitBoxStruct[]? hitBox;
    public ShakeStruct[]? screenVibration;
    public BlurStruct[]? radialBlur;
    public FlickWhiteStruct[]? flickWhite;
    public EffectStruct[]? actionEffect;
    public OffsetStruct[]? offset;
    public WeaponHideStruct[]? weaponHide;
    public BulletStruct[]? bullet;
}
