/*
 * Sends an HTTP request from a script in a started Lua host and checks that the same script hears
 * the answer. The main script installs onEvent before Start, and frames then run until its answers
 * table is filled.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class KvLuaHelperHttpScriptTests
{
    [Fact]
    public void A_script_request_is_answered_to_the_script_as_event_30_with_its_id_and_body()
    {
        using var server = CentralTestRoutes.Start();
        server.SetRoute("/notice", body: "notice for the scripts");
        using var w = new LuaHostWorld();
        w.Main("""
            answers = {}
            Kelvarn.KvLuaCore.onEvent = function(id, a, b)
              if id == 30 then answers[#answers + 1] = a end
            end
            """);
        var m = w.Start();
        GlobalContext.httpManager = HttpManager.Instance;
        m.Env!.DoString("Kelvarn.KvLuaHelper.HttpGet(12, '" + server.Url("/notice") + "')");

        Assert.True(w.Host.RunUntilWithWorkers(() => (long)m.Env.Eval("return #answers")[0]! > 0, 2000, 5), "no answer reached the script");
        // The event's arguments reach Lua as a zero-based array: a[0] is the request id and a[1]
        // the body.
        var r = m.Env.Eval("local a = answers[1]; return a[0], a[1]");
        Assert.Equal(new object?[] { 12L, "notice for the scripts" }, r);
    }
}
