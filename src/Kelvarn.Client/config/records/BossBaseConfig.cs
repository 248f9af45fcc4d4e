namespace Kelvarn.Config;

/// <summary>Base values of a boss.</summary>
public class BossBaseConfig : KvConfig
{
    public int id;
    public int maxFatigue;
}
