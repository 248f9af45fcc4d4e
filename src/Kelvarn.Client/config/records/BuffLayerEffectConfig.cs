namespace Kelvarn.Config;

/// <summary>One effect of one layer of a buff.</summary>
public class BuffLayerEffectConfig
{
    public int buffEffectId;
    public int layer;
    public float heartbeat;
    public int effectType;
    public string? effectValue1;
    public bool needClientCount;
    public string? effectValue2;
}
