/*
 * Holds a skill row and unpacks its text column specialSkillTypeStr into two further fields. The
 * three load hooks each call the base hook and then ReadSpecialSkillType, so the unpacking happens
 * whichever form the row came in. It relies on the columns being set before the hook runs.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvarn.Config;

/// <summary>Row of the table "expression_skill".</summary>
public class ExpreSkillConfig : KvConfig
{
    public int id;
    public string? skillName;
    public SelectType selectType;
    public string? actionName;
    public float[]? triggerDistance;
    public int targetQuantity;
    public string? skillMultiple;
    public float skillCD;
    public int skillType;
    public int specialType;
    public string? specialSkillTypeStr;
    public string? specialSkillData;
    public int headInputSkill;
    public int nextInputSkill;
    public int nextPartSkill;
    public int hitNextPartSkill;
    public int headPartSkill;
    public float hitBackPoint;
    public float recordPoint;
    public float canRunPoint;
    public float nextPartPoint;
    public string? specialSkillClass;
    public bool isSpecialSkillEffectOnMultiPlay;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        ReadSpecialSkillType();
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        ReadSpecialSkillType();
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        ReadSpecialSkillType();
    }

    /// <summary>The text holds a JSON array: the special skill's class name, then whether it shows on multi-play.</summary>
    private void ReadSpecialSkillType()
    {
        // Without the text, the class name and the flag keep the values they already have.
        if (string.IsNullOrEmpty(specialSkillTypeStr))
        {
            return;
        }
        // The text ["Foo", true] gives the class name Foo and the flag true. Text that is not a
        // JSON array, or has fewer than two elements, raises out of the load hook. A null name is
        // accepted, a null flag is not.
        var array = JsonNode.Parse(specialSkillTypeStr)!.AsArray();
        specialSkillClass = array[0]?.GetValue<string>();
        isSpecialSkillEffectOnMultiPlay = array[1]!.GetValue<bool>();
    }
}
