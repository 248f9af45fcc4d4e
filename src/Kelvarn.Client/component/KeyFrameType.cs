/*
 * Tags a scheduled key frame; KvAnimation casts the value to long as the first argument of
 * MOTION_KEY_EVENT, so renumbering a member changes what handlers receive.
 */
namespace Kelvarn.Com;

/// <summary>Kinds of key frames the animation component fires.</summary>
public enum KeyFrameType
{
    CHECK_BOX = 0,
    HIT_BOX = 1,
    EFFECT = 2,
    CAMERA_SHAKE = 3,
    BULLET_TIME = 4,
    WHITE_COVER = 5,
    RADIAL_BLUR = 6,
    ENDURE = 7,
    INVINCIBLE = 8,
    WEAPON_HIDE = 9,
    BULLET = 10,
    FLICK_COLOR = 11,
    AUDIO = 12,
    FACE_TARGET = 13,
    OFFSET = 14,
    RECORD_NEXT = 15,
    HITBACK = 16,
    TRIGGER_ACTION = 17,
    NEXT_PART = 18,
    COUTER_ENTER = 19,
    COUTER_EXIT = 20,
}
