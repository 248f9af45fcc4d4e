using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>A sound; it does not read "time" (the delay is the sound row's own).</summary>
public class AudioStruct : KvFrame
{
    public int audioId;

    public AudioStruct()
    {
    }

    public AudioStruct(FlxMap map)
    {
        audioId = map["audioId"].AsInt;
    }

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
