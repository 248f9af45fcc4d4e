namespace Kelvarn.TestServers;

/// <summary>The good the monster leaves where it died; the hero picks it up by walking within the radius.</summary>
public sealed record ScenarioLoot
{
    public long Id { get; init; }

    public int Goods { get; init; }

    public float PickUpRadius { get; init; } = 1.5f;

    /// <summary>Seconds its fall out of the corpse takes before it can be picked up.</summary>
    public float FlySeconds { get; init; } = 0.5f;

    /// <summary>What picking it up gives the hero; null for nothing.</summary>
    public ScenarioBuff? PickUpBuff { get; init; }
}
