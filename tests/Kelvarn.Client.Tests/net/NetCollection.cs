namespace Kelvarn.Client.Tests.Net;

/// <summary>Runs alone, as socket tests share the network, protocol and login singletons, the connect parameters and the protocol object pool.</summary>
[CollectionDefinition("Net", DisableParallelization = true)]
public class NetCollection
{
}
