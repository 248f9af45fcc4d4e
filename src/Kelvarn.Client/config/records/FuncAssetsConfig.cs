namespace Kelvarn.Config;

/// <summary>Assets of one game function.</summary>
public class FuncAssetsConfig : KvConfig
{
    public string[]? vcList;
    public string[]? widgetList;
    public bool inpack;
    public bool loginpack;
}
