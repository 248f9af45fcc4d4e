/*
 * Plain monster data on top of the entity fields; the speed and hit points are text here, not
 * numbers.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "monster".</summary>
public class MonsterConfig : EntityConfig
{
    public int monsterType;
    public string? base_speed;
    public bool isEndure;
    public int showProbability;
    public bool isUseAppearMotion;
    public bool isUseFormula;
    public int fixDamage;
    public int appearEffectID;
    public float dieFlyRate;
    public int monsterLevel;
    public int clientConsumeHp;
    public string? base_hpMax;
    public float awayRecover;
    public float awayRecoverInterval;
    /// <summary>
    /// Starts at -1, so 0 appears only when something sets it.
    /// </summary>
    public int monsterCamp = -1;
}
