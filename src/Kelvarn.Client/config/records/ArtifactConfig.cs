namespace Kelvarn.Config;

/// <summary>An artifact and the models it puts on.</summary>
public class ArtifactConfig : KvConfig
{
    public int id;
    public string? name;
    public EquipPartType subType;
    public int rightWeaponId;
    public int leftWeaponId;
    public int headModelId;
    public int bodyModelId;
}
