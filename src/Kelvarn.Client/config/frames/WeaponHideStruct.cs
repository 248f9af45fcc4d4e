/*
 * Carries a weapon visibility flag as a timed frame, read from the map after the base constructor
 * sets the time.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>Hides or shows the weapon.</summary>
public class WeaponHideStruct : KvFrame
{
    public bool isHide;

    public WeaponHideStruct()
    {
    }

    public WeaponHideStruct(FlxMap map) : base(map)
    {
        isHide = map["isHide"].AsBool;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
