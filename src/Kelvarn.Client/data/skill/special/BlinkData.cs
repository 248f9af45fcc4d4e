/*
 * Registers PassiveSkillData's empty handler for OnSkillStart and adds no other behaviour.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

public class BlinkData : PassiveSkillData
{
    public BlinkData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData, SkillTriggerType.OnSkillStart)
    {
    }
}
