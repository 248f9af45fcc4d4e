namespace Kelvarn.Game;

/// <summary>Stand-in until the scene has entities: no id names one, so resource events reach nobody.</summary>
public sealed class NoEntityLoadTargets : IEntityLoadTargets
{
    public static readonly NoEntityLoadTargets Instance = new();

    public IEntityLoadTarget? GetLoadTarget(long entityId) => null;
}
