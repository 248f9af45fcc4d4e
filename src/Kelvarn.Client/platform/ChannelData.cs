namespace Kelvarn;

/// <summary>The three '_'-separated parts of a channel key.</summary>
public struct ChannelData
{
    public string? platformKey;
    public string? systemKey;
    public string? platformName;
}
