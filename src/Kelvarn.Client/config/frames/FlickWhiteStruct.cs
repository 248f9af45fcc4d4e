/*
 * Takes the flash duration from a FlexBuffers map that the base constructor gets first; without
 * one it is 0.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A white flash.</summary>
public class FlickWhiteStruct : KvFrame
{
    public float duration;

    public FlickWhiteStruct()
    {
    }

    public FlickWhiteStruct(FlxMap map) : base(map)
    {
        duration = map["duration"].AsFloat;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
