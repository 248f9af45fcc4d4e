/*
 * Takes the effect ids from a FlexBuffers map; without one the array is empty, not null, and can
 * be looped over.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>Effects started by the motion.</summary>
public class EffectStruct : KvFrame
{
    public int[] effectIds = Array.Empty<int>();

    public EffectStruct()
    {
    }

    public EffectStruct(FlxMap map) : base(map)
    {
        effectIds = map["effectIds"].AsVector.ToIntArray();
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
