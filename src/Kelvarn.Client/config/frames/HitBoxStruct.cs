/*
 * Reads a hit from a FlexBuffers map and builds a nested parameter object for each optional part
 * the map contains. The delay count is not read from the map; it is set and fetched through its
 * own two methods.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A hit with its optional fly, shake, flash and blur parameters; it does not read "time", so it fires at 0.</summary>
public class HitBoxStruct : KvFrame
{
    public string? targetMotion;
    /// <summary>
    /// Starts at 1 for objects built without a map; the map constructor overwrites it.
    /// </summary>
    public float hurtRate = 1f;
    public int hitEffectId;
    public BeHitFlyParams? flyParams;
    public ShakeParams? shakeParams;
    public FlickWhiteParams? flickParams;
    public BlurParams? blurParams;
    public int mDelayCount;

    public HitBoxStruct()
    {
    }

    public HitBoxStruct(FlxMap map)
    {
        targetMotion = map["targetMotion"].AsString;
        hurtRate = map["hurtRate"].AsFloat;
        hitEffectId = map["hitEffectId"].AsInt;
        // KeyIndex is negative for an absent key. The field then stays null, so users of the four
        // parameter objects must check for null before reading them.
        if (map.KeyIndex("flyParams") >= 0)
        {
            var m = map["flyParams"].AsMap;
            flyParams = new BeHitFlyParams { dis = m["dis"].AsFloat, duration = m["duration"].AsFloat };
        }
        if (map.KeyIndex("shakeParams") >= 0)
        {
            var m = map["shakeParams"].AsMap;
            shakeParams = new ShakeParams { id = m["id"].AsInt };
        }
        if (map.KeyIndex("flickParams") >= 0)
        {
            var m = map["flickParams"].AsMap;
            flickParams = new FlickWhiteParams { duration = m["duration"].AsFloat };
        }
        if (map.KeyIndex("blurParams") >= 0)
        {
            var m = map["blurParams"].AsMap;
            blurParams = new BlurParams { duration = m["duration"].AsFloat, dist = m["dist"].AsFloat, strength = m["strength"].AsFloat };
        }
    }

    public void SetDelayCount(int count) => mDelayCount = count;

    public int GetDelayCount() => mDelayCount;

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
