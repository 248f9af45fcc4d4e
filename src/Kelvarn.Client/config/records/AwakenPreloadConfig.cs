namespace Kelvarn.Config;

/// <summary>Assets preloaded at awakening.</summary>
public class AwakenPreloadConfig : KvConfig
{
    public string[]? preloadAssets;
}
