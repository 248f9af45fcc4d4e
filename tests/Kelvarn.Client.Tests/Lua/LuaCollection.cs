namespace Kelvarn.Client.Tests.Lua;

/// <summary>Script tests that touch the engine's static state run one at a time.</summary>
[CollectionDefinition("Lua", DisableParallelization = true)]
public sealed class LuaCollection
{
}
