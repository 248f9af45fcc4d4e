using Kelvarn.Client.Tests.Child;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Scripts written to break the host. Each runs in a child process: before the sandbox they crashed the
/// process, and a crash must fail one test, not end the suite.
/// </summary>
public sealed class LuaHostileScriptTests
{
    private const string ENCODE_WITH_RAISING_OPTIONS = """
        local json = require("rapidjson")
        local opts = setmetatable({}, { __index = function() error("the options were read through __index") end })
        error("encoded " .. json.encode({ 1, 2 }, opts))
        """;

    public static IEnumerable<object[]> Attacks() => new[]
    {
        new object[] { "encode-main", ENCODE_WITH_RAISING_OPTIONS, "encoded [1,2]" },
        new object[] { "encode-coroutine", "coroutine.wrap(function()\n" + ENCODE_WITH_RAISING_OPTIONS + "\nend)()", "encoded [1,2]" },
        new object[] { "registry", "local r = debug.getregistry(); for k in pairs(r) do r[k] = 1 end", "global 'debug'" },
        new object[] { "dump", "local f = load(string.dump(function() return 1 end), 'x', 'b'); f()", "field 'dump'" },
        new object[] { "bytecode", "local f, e = load('\\27Lua\\84\\0\\25\\147\\13\\10\\26\\10' .. ('\\0'):rep(64), 'x', 'b'); assert(f, e)", "binary chunk" },
        new object[] { "forged-gc", "local kv = Kelvarn.KvKeyValue(); getmetatable(kv).__gc(kv)", "boolean value" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_hostile_script_ends_in_a_logged_Lua_error_and_the_VM_is_freed_on_relogin(string name, string attack, string logged)
    {
        _ = name;
        ChildRun.Passes(typeof(LuaHostileScriptTests), nameof(RunAttack), attack + "\n--logged: " + logged);
    }

    /// <summary>In the child: the attack runs in a frame callback; later frames, a relogin and the next VM all go on.</summary>
    internal static void RunAttack(string text)
    {
        int at = text.LastIndexOf("\n--logged: ", StringComparison.Ordinal);
        string attack = text[..at];
        string logged = text[(at + "\n--logged: ".Length)..];
        using var w = new LuaHostWorld();
        w.Main("frames = 0\nKelvarn.KvLuaCore.onLoop = function()\n  frames = frames + 1\n  if frames == 1 then\n" + attack + "\n  end\nend\n");
        var m = w.Start();
        var vm = m.Env!;
        w.Host.RunFrames(4);
        Assert.True((long)vm.GetGlobal("frames")! >= 4);
        var error = Assert.Single(w.Log.Errors);
        Assert.Contains(logged, error);
        Assert.Contains("stack traceback:", error);
        // The object table is still whole: a bound object made now works.
        Assert.Equal("k", vm.Eval("local kv = Kelvarn.KvKeyValue(); kv.key = 'k'; collectgarbage(); return kv.key")[0]);
        m.Delete();
        w.Host.Step();
        Assert.True(vm.IsDisposed);
        Assert.Equal(0, vm.MemoryKb);
        var next = w.Start();
        Assert.NotSame(vm, next.Env);
        w.Host.RunFrames(2);
        Assert.True((long)next.Env!.GetGlobal("frames")! >= 2);
    }
}
