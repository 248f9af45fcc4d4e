namespace Kelvarn.Client.Tests.Net;

/// <summary>Socket tests read the shared engine log, so they run one at a time.</summary>
[CollectionDefinition("Net", DisableParallelization = true)]
public class NetCollection
{
}
