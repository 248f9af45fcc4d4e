/*
 * Adds pet ids, skills, an integer speed and flags to the fields of EntityConfig.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "newpet_list".</summary>
public class PetConfig : EntityConfig
{
    public int id;
    public int normalSkill;
    public int skillId;
    public int showProbability;
    public int base_speed;
    public bool isChild;
}
