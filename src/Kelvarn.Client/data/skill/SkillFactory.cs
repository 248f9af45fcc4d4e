/*
 * Turns a skill row into a special-skill object. CreateSkill parses the row's specialSkillData as
 * JSON, adds "Data" to its specialSkillClass and looks the result up in a case-sensitive table of
 * constructor calls. A null core, a row without specialSkillData, an unknown class and a
 * configuration that fails to parse or fit all give null.
 */
using System.Text.Json.Nodes;
using FlexBuffers;

namespace Kelvarn.Data;

/// <summary>Makes the special-skill kind a skill row names, from a closed registry of class names.</summary>
public static class SkillFactory
{
    // Configuration text only selects among these; it never names a type to load.
    private static readonly Dictionary<string, Func<BaseCoreData, JsonNode?, SpecialSkillData>> sKinds = new(StringComparer.Ordinal)
    {
        ["ControlByStickData"] = (c, j) => new ControlByStickData(c, j),
        ["CycloneFollowData"] = (c, j) => new CycloneFollowData(c, j),
        ["ForwardControlData"] = (c, j) => new ForwardControlData(c, j),
        ["MoveRotateData"] = (c, j) => new MoveRotateData(c, j),
        ["AreaRandomBulletsData"] = (c, j) => new AreaRandomBulletsData(c, j),
        ["BeatBackData"] = (c, j) => new BeatBackData(c, j),
        ["BlinkData"] = (c, j) => new BlinkData(c, j),
        ["FireWheelData"] = (c, j) => new FireWheelData(c, j),
        ["GatherToPointData"] = (c, j) => new GatherToPointData(c, j),
    };

    public static SpecialSkillData? CreateSkill(BaseCoreData? data, FlxMap skillData)
    {
        if (data == null || skillData.Length <= 0 || skillData.KeyIndex("specialSkillData") < 0)
        {
            return null;
        }
        try
        {
            var config = JsonNode.Parse(skillData["specialSkillData"].AsString ?? "");
            // A row value of Blink selects BlinkData.
            var className = skillData["specialSkillClass"].AsString + "Data";
            // The constructor runs inside the try because many kinds read their configuration by
            // position: an array that is too short is logged below and gives null instead of
            // throwing to the caller.
            return sKinds.TryGetValue(className, out var make) ? make(data, config) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            LogHelper.Error("SkillFactory.CreateSkill: " + e.Message);
            return null;
        }
    }
}
