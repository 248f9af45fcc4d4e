namespace Kelvarn.Config;

/// <summary>A placed monster.</summary>
public class MonsterDistributeConfig : BaseDistributeConfig
{
}
