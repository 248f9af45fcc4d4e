using System.Text.Json.Nodes;
using FlexBuffers;

namespace Kelvarn.Data;

/// <summary>Makes the special-skill kind a skill row names, from a closed registry of class names.</summary>
public static class SkillFactory
{
    // Configuration text only selects among these; it never names a type to load.
    private static readonly Dictionary<string, Func<BaseCoreData, JsonNode?, SpecialSkillData>> sKinds = new(StringComparer.Ordinal);

    public static SpecialSkillData? CreateSkill(BaseCoreData? data, FlxMap skillData)
    {
        if (data == null || skillData.Length <= 0 || skillData.KeyIndex("specialSkillData") < 0)
        {
            return null;
        }
        try
        {
            var config = JsonNode.Parse(skillData["specialSkillData"].AsString ?? "");
            var className = skillData["specialSkillClass"].AsString + "Data";
            return sKinds.TryGetValue(className, out var make) ? make(data, config) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            LogHelper.Error("SkillFactory.CreateSkill: " + e.Message);
            return null;
        }
    }
}
