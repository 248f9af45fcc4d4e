using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A check box that looks for targets.</summary>
public class CheckBoxStruct : KvFrame
{
    public bool targetCheck;
    public float hurtRate = 1f;
    public float[] hitBoxCenter = new float[3];
    public float[] hitBoxSize = new float[3];

    public CheckBoxStruct()
    {
    }

    /// <summary>Each box vector must hold at least three numbers; the rest are ignored.</summary>
    public CheckBoxStruct(FlxMap map) : base(map)
    {
        targetCheck = map["targetCheck"].AsBool;
        hurtRate = map["hurtRate"].AsFloat;
        ReadThree(map["hitBoxCenter"].AsVector, hitBoxCenter);
        ReadThree(map["hitBoxSize"].AsVector, hitBoxSize);
    }

    private static void ReadThree(FlxVector vector, float[] into)
    {
        into[0] = vector[0].AsFloat;
        into[1] = vector[1].AsFloat;
        into[2] = vector[2].AsFloat;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
