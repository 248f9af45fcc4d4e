namespace Kelvarn.Config;

/// <summary>Row of the table "material".</summary>
public class MaterialConfig : KvConfig
{
    public int id;
    public string? name;
    public string? path;
}
