namespace Kelvarn.Config;

/// <summary>A slow-down of time; never read from a map.</summary>
public class KvSlowSpeedStruct : KvFrame
{
    public float duration;
    public float timeScale;

    public override KvFrame Clone() => MathHelper.DeepClone(this);
}
