using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>One timed event of a motion, built from one element map of a frame list.</summary>
public abstract class KvFrame : KvConfig
{
    /// <summary>When the frame fires within its motion.</summary>
    public float time;

    protected KvFrame()
    {
    }

    protected KvFrame(FlxMap map)
    {
        time = map["time"].AsFloat;
    }

    public abstract KvFrame Clone();
}
