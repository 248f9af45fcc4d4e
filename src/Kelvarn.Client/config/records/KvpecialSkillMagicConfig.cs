/*
 * Holds the row's integer columns, which ConfigJsonReader matches to fields by exact name.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "specialSkill_magic".</summary>
public class KvpecialSkillMagicConfig : KvConfig
{
    public int id;
    public int relicsID;
    public int order;
    public int magicalId;
    public int skillEffect;
    public int avt;
}
