/*
 * Takes a bullet's id, flags and placement from a FlexBuffers map, after the base constructor has
 * had it.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>Spawns a bullet relative to the entity.</summary>
public class BulletStruct : KvFrame
{
    public int bulletId;
    public bool targetCheck;
    public bool findWeekBuddy;
    public float[]? relativePos;
    public float[]? relativeRot;

    public BulletStruct()
    {
    }

    public BulletStruct(FlxMap map) : base(map)
    {
        bulletId = map["bulletId"].AsInt;
        targetCheck = map["targetCheck"].AsBool;
        findWeekBuddy = map["findWeekBuddy"].AsBool;
        // Neither array's length is checked here, and both stay null when the object is built
        // without a map.
        relativePos = map["relativePos"].AsVector.ToFloatArray();
        relativeRot = map["relativeRot"].AsVector.ToFloatArray();
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
