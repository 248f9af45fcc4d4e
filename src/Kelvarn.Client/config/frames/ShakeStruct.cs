/*
 * Carries a camera shake's id and force flag as a timed frame, read from the map after the base
 * constructor sets the time.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A camera shake.</summary>
public class ShakeStruct : KvFrame
{
    public int shakeID;
    public bool forceShake;

    public ShakeStruct()
    {
    }

    public ShakeStruct(FlxMap map) : base(map)
    {
        shakeID = map["shakeID"].AsInt;
        forceShake = map["forceShake"].AsBool;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
