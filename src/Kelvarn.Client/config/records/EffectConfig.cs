/*
 * Holds an effect's columns as public fields filled by name. ConfigJsonReader accepts the enum
 * columns as names or numbers, and the position and rotation arrays stay null when the row lacks
 * them.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "effect".</summary>
public class EffectConfig : KvConfig
{
    public int effectId;
    public int modelId;
    public string? effectName;
    public EffectLocType effectType;
    public EffectBindRoleType bindRoleType;
    public float[]? selfPos;
    public float[]? targetPos;
    public float[]? selfRot;
    public float effectSize;
    public int soundId;
    public float duration;
    public bool isStickFloor;
    public bool isPartEffect;
    public bool isMotionBreakRemove;
    public bool isMotionEndBreak;
    public bool isMovePlay;
    public bool isBillboard;
}
