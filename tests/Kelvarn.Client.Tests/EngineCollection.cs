namespace Kelvarn.Client.Tests;

/// <summary>
/// Tests that share the client's process-wide state run one at a time and alone. The engine's own state (the log,
/// the managers, the render state) belongs to each host's world, so a test that only needs a host runs in parallel.
/// What keeps a class here, directly or through its fixture: the registry and the constants (<c>GlobalContext</c>,
/// <c>GlobalConstant</c>, which the app fixtures reset); the shell services and seams (<c>ShellServices</c>,
/// <c>ResourceSeams</c>, <c>AppSeams</c>, the flow's seams, the tunables of <c>TestParams</c>); the table source of
/// the configuration store and its shared reader; the resource facade's loader, which every effect shader and
/// sprite goes through; the scene hub and pool of the scene helpers; the caches' switches; the shared protocol
/// object cache and network buffer pool; the script binder's bound fixtures; and the static hooks the subsystems'
/// tests swap (loaders, overrides, factories).
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
