namespace Kelvarn.Config;

/// <summary>One asset to preload.</summary>
public class PreloadStruct : KvConfig
{
    public string? assetName;
    public int fileType;
}
