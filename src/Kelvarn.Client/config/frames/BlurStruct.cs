/*
 * Takes a blur's three numbers from a FlexBuffers map, after handing the map to the base
 * constructor; without a map they stay 0.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A radial blur.</summary>
public class BlurStruct : KvFrame
{
    public float duration;
    public float dist;
    public float strength;

    public BlurStruct()
    {
    }

    public BlurStruct(FlxMap map) : base(map)
    {
        duration = map["duration"].AsFloat;
        dist = map["dist"].AsFloat;
        strength = map["strength"].AsFloat;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
