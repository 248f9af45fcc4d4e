/*
 * Registers PassiveSkillData's empty handler for OnBeHit and adds no other behaviour.
 */
using System.Text.Json.Nodes;

namespace Kelvarn.Data;

public class BeatBackData : PassiveSkillData
{
    public BeatBackData(BaseCoreData coreData, JsonNode? configData) : base(coreData, configData, SkillTriggerType.OnBeHit)
    {
    }
}
