namespace Kelvarn.Client.Tests;

/// <summary>
/// Tests that touch the engine's static state (a host, the engine log, global switches) run one at a time and
/// alone: while a host runs, log messages from other threads wait for its frames.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
