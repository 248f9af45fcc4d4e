namespace Kelvarn.Client.Tests.Lua;

/// <summary>VM tests share the bound fixtures' static state, so they run one at a time among themselves.</summary>
[CollectionDefinition("Lua")]
public sealed class LuaCollection
{
}
