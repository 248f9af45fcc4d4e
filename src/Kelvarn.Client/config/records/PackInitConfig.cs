namespace Kelvarn.Config;

/// <summary>Assets the first package needs and leaves out.</summary>
public class PackInitConfig : KvConfig
{
    public string[]? needList;
    public string[]? beleftList;
}
