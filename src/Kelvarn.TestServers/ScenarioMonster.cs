namespace Kelvarn.TestServers;

/// <summary>The monster the hero fights: once hit it strikes back now and then, dies at 0 hit points and leaves its loot.</summary>
public sealed record ScenarioMonster
{
    public long Id { get; init; }

    public int Config { get; init; }

    public string Name { get; init; } = "Monster";

    public float[] Offset { get; init; } = [0f, 0f, 3.5f];

    public int Hp { get; init; } = 800;

    /// <summary>Seconds between its strikes at the hero; 0 for none.</summary>
    public float FightBackEvery { get; init; }

    /// <summary>How near the hero must be for a strike, in metres.</summary>
    public float FightBackReach { get; init; } = 6f;

    public int FightBackSkill { get; init; }

    public int FightBackModel { get; init; }

    public int FightBackDamage { get; init; }

    /// <summary>What its strike leaves on the hero (a stun); null for nothing.</summary>
    public ScenarioBuff? StrikeBuff { get; init; }

    /// <summary>Seconds its corpse lies before the server takes it away.</summary>
    public float CorpseSeconds { get; init; } = 5f;
}
