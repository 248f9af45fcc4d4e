/*
 * Holds additive power bonuses and skill replacements for gesture skills in four separate maps.
 * GetSkillPower sums the bonus of one gesture skill with that of the skill type the caller passes;
 * the Add and Remove pairs share two helpers. Both replacement lookups answer -1 for an absent
 * entry. RemoveSkill clears both replacements of a gesture, while ChangeSkill sets only the first
 * and also passes the pair to EntityUtil.
 */
using Kelvarn.Entity;

namespace Kelvarn.Data;

/// <summary>Gesture-skill power sums and the replacements of gesture skills by other skills.</summary>
public class GestSkillData : KvData
{
    private readonly Dictionary<int, float> mSkillPower = new();
    private readonly Dictionary<int, float> mTypeSkillPower = new();
    private readonly Dictionary<int, int> mSKillChange = new();
    private readonly Dictionary<int, int> mCdSkill = new();

    public GestSkillData() : base(DataDefine.GestSkill, true, false)
    {
    }

    public void AddSkillPower(int gestSkill, float value) => Add(mSkillPower, gestSkill, value);

    public void RemoveSkillPower(int gestSkill, float value) => Remove(mSkillPower, gestSkill, value);

    public void AddTypePower(int type, float value) => Add(mTypeSkillPower, type, value);

    public void RemoveTypePower(int type, float value) => Remove(mTypeSkillPower, type, value);

    public float GetSkillPower(int gestSkill, int skillType)
    {
        // A missing entry leaves 0, so either bonus can stand alone: 0.2 for the skill and 0.1 for
        // the type give 0.3.
        mSkillPower.TryGetValue(gestSkill, out var power);
        if (mTypeSkillPower.TryGetValue(skillType, out var typePower))
        {
            power += typePower;
        }
        return power;
    }

    public void ChangeSkill(int gestSkill, int skillID)
    {
        mSKillChange[gestSkill] = skillID;
        EntityUtil.AddGestSkill(gestSkill, skillID);
    }

    public void RemoveSkill(int gestSkill)
    {
        mSKillChange.Remove(gestSkill);
        mCdSkill.Remove(gestSkill);
    }

    public int GetSkill(int gestSkill) => mSKillChange.TryGetValue(gestSkill, out var id) ? id : -1;

    public void AddCDSkill(int gestSkill, int skillID) => mCdSkill[gestSkill] = skillID;

    public int GetCDSkill(int gestSkill, bool isDel)
    {
        if (!mCdSkill.TryGetValue(gestSkill, out var id))
        {
            return -1;
        }
        // With isDel the entry serves once: this call returns the id, and the next returns -1
        // unless AddCDSkill has run again.
        if (isDel)
        {
            mCdSkill.Remove(gestSkill);
        }
        return id;
    }

    private static void Add(Dictionary<int, float> map, int key, float value)
    {
        map.TryGetValue(key, out var current);
        map[key] = current + value;
    }

    // Never below 0; an absent key stays absent.
    private static void Remove(Dictionary<int, float> map, int key, float value)
    {
        if (map.TryGetValue(key, out var current))
        {
            // Removing 5 from a sum of 3 stores 0, and the key remains.
            map[key] = Math.Max(0f, current - value);
        }
    }
}
