namespace Kelvarn.Config;

/// <summary>Row of the table "player".</summary>
public class PlayerConfig : EntityConfig
{
    public int normalSkillId;
    public int[]? keyboardSkillIds;
    public float base_speed;
    public float quickRunSpeed;
    public int sex;
}
