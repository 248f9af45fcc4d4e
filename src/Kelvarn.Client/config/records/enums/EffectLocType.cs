/*
 * Numbers the places from 1, so an unset field, being 0, matches no member.
 */
namespace Kelvarn.Config;

/// <summary>Where an effect hangs.</summary>
public enum EffectLocType
{
    Self = 1,
    Target = 2,
    Back = 3,
    Head = 4,
    LeftHand = 5,
    RightHand = 6,
    LeftWeapon = 7,
    RightWeapon = 8,
    MoreWeapon = 9,
}
