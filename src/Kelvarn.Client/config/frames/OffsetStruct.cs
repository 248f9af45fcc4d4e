using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A move of the entity by an offset over a duration.</summary>
public class OffsetStruct : KvFrame
{
    public float[] offset = new float[3];
    public float duration;

    public OffsetStruct()
    {
    }

    /// <summary>Numbers after the third do not fit the offset and are ignored.</summary>
    public OffsetStruct(FlxMap map) : base(map)
    {
        duration = map["duration"].AsFloat;
        var vector = map["offset"].AsVector;
        var count = Math.Min(vector.Length, offset.Length);
        for (var i = 0; i < count; i++)
        {
            offset[i] = vector[i].AsFloat;
        }
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
