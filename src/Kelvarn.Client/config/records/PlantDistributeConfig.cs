namespace Kelvarn.Config;

/// <summary>A placed plant.</summary>
public class PlantDistributeConfig : BaseDistributeConfig
{
}
