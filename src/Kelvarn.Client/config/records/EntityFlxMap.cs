using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>An entity's configuration row with the columns every entity reads.</summary>
public class EntityFlxMap
{
    public FlxMap config;
    public int configId;
    public int modelId;
    public string? name;
}
