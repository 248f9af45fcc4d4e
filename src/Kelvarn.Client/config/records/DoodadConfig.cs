namespace Kelvarn.Config;

/// <summary>Row of the table "doodad".</summary>
public class DoodadConfig : EntityConfig
{
    public DoodadType doodadType;
    public float[]? obstructCenter;
    public float[]? obstructSize;
}
