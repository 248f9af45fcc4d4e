namespace Kelvarn.Config;

/// <summary>Columns every entity table shares.</summary>
public class EntityConfig : KvConfig
{
    public int configId;
    public int modelId;
    public string? name;
}
