namespace Kelvarn.Client.Tests;

/// <summary>Tests that use the engine's static world (a headless host) or other global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
