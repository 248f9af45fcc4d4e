using System.Text.Json.Nodes;

namespace Kelvarn.Data;

/// <summary>Kinds that only register a trigger whose handler takes no action.</summary>
public abstract class PassiveSkillData : SpecialSkillData
{
    protected PassiveSkillData(BaseCoreData coreData, JsonNode? configData, SkillTriggerType trigger) : base(coreData, configData)
    {
        RegTrigger(trigger, Ignore);
    }

    private static void Ignore(KvData data)
    {
    }
}
