/*
 * Registers PassiveSkillData's empty handler for OnHit and adds no other behaviour.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

public class GatherToPointData : PassiveSkillData
{
    public GatherToPointData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData, SkillTriggerType.OnHit)
    {
    }
}
