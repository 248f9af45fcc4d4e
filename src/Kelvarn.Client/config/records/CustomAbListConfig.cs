namespace Kelvarn.Config;

/// <summary>A custom list of assets.</summary>
public class CustomAbListConfig : KvConfig
{
    public string[]? assets;
}
