/*
 * Calls Lua wrapper functions with NaN or an infinity in one coordinate and checks that each
 * raises a script error naming the function and the point.
 */
using Kelvarn.Client.Tests.Lua;

namespace Kelvarn.Client.Tests.Hostile;

[Collection("Engine")]
public sealed class ScriptPointTests
{
    [Theory]
    [InlineData("RolePosition", "RolePosition(1, 0/0, 0, 0)")]
    [InlineData("RolePosition", "RolePosition(1, 0, math.huge, 0)")]
    [InlineData("CreateEntity", "CreateEntity(2, 2101, 0, 0, -math.huge)")]
    [InlineData("Transmit", "Transmit(1, 0, 0/0, 0, 0)")]
    [InlineData("RoleMove", "RoleMove(1, 0/0, 0, 0, 5, false)")]
    [InlineData("CreateAloneEntity", "CreateAloneEntity(2, 2101, math.huge, 0, 0, nil, 0)")]
    public void APointThatIsNotFiniteFailsTheCallWithAScriptErrorNamingIt(string call, string code)
    {
        using var w = new LuaHostWorld();
        w.Main("");
        var m = w.Start();
        // pcall turns the raised error into false and its message, so Eval returns both instead of
        // throwing, and tostring makes the cast to string below hold.
        var result = m.Env!.Eval("local ok, e = pcall(function() return Kelvarn.KvLuaWrapper." + code + " end)\nreturn ok, tostring(e)");
        Assert.Equal(false, result[0]);
        Assert.Contains(call + ": the point (", (string)result[1]!);
        Assert.Contains("is not finite", (string)result[1]!);
    }
}
