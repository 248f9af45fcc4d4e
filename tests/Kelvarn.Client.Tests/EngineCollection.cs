namespace Kelvarn.Client.Tests;

/// <summary>
/// Tests that share the client's own static state (its managers and registries) run one at a time. Engine state
/// belongs to each test's world, so the collection runs beside the others.
/// </summary>
[CollectionDefinition("Engine")]
public sealed class EngineCollection
{
}
