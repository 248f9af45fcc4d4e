namespace Kelvarn.Client.Tests;

/// <summary>
/// Runs alone, as its classes set the client's process-wide statics: the registry and constants (<c>GlobalContext</c>,
/// <c>GlobalConstant</c>), the shell services and seams and the tunables, the configuration store's table source,
/// the resource facade's loader, the scene hub and pool, the caches' switches, the protocol object pool, the script
/// binder's bound fixtures and the subsystems' static hooks. A test that needs only a host runs in parallel: the
/// engine's own state (log, managers, render state) belongs to each host's world.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
