/*
 * Holds a buff's columns as public fields that ConfigJsonReader matches by exact name, so renaming
 * a field cuts it off from its column. isRemovePropertyZero is text, unlike the bool flags after
 * it.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "buff".</summary>
public class BuffConfig : KvConfig
{
    public int id;
    public string? name;
    public int type;
    public OverlayType overlayType;
    public int maxLayer;
    public float waitTime;
    public float duration;
    public string? isRemovePropertyZero;
    public bool isRemoveBeHit;
    public bool isRemoveEnterChange;
    public bool isRemoveQuitChange;
    public int beginEffectId;
    public int removeEffectId;
    public int keepEffectId;
    public int mutexId;
    public int weight;
    public int buffEffectId;
}
