namespace Kelvarn.Engine;

/// <summary>The query backend of one world; null while none is set.</summary>
internal sealed class NavMeshQueries : IWorldModule
{
    public INavMeshBackend? Backend { get; set; }
}
