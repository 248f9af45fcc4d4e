namespace Kelvarn.Client.Tests;

/// <summary>Tests of the engine's static world or other process-wide state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection
{
}
