using Kelvarn.Client.Tests.App;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Engine")]
public sealed class SampleScriptTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_packages_start_the_VM_on_the_fourth_delivery_and_complete_the_init(bool gzip)
    {
        using var w = new LuaHostWorld(gzip);
        SampleScripts.AddTo(w.Packages, gzip);
        var m = w.Start();
        foreach (var name in new[] { "config_ingame", "lua_init", "lua_ingame" })
        {
            w.Packages.Deliver(name);
            Assert.Null(m.Env);
        }
        w.Packages.Deliver("config_init");
        Assert.True(m.IsComplete);
        Assert.Contains("lua init complete...", w.Infos);
        Assert.Equal(new long[] { 0 }, w.InitComplete);
        Assert.Contains("[Main] lua init complete event", w.Infos);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Against_the_local_servers_the_scripts_log_in_enter_the_game_and_get_their_own_reply()
    {
        using var fx = new AppFixture();
        using var servers = LocalServers.Start(TestContent.ProtoFolder);
        var packages = new ManualPackages { AnswerAtOnce = true };
        SampleScripts.AddTo(packages, gzip: true);
        LuaManager.PackageSource = packages;
        var mode = GlobalConstant.LOAD_ASSET_TYPE;
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        try
        {
            GlobalConstant.IS_NETWORK = true;
            FlowManager.ResetSeams();
            ChainTimeouts.Reset();
            servers.Logic.ReplyDelayMs = 0;
            servers.ConfigureClient(ConnectHelper.connectParams);
            GlobalContext.Init(GlobalContext.ContextType.Start);
            // The start-up chain reads the channel before the scripts run.
            GlobalContext.platformManager!.PreLoad();
            GlobalContext.Init(GlobalContext.ContextType.Update);
            GlobalContext.isMobilePlatform = false;
            NetworkManager.Instance.ConnectTimeout = 2000;
            bool Run(Func<bool> condition) => fx.Host.RunUntilWithWorkers(condition, 1500, 2, 0.02f);
            Assert.True(Run(() => GlobalContext.luaManager != null && GlobalContext.luaManager.IsComplete), "no script start: " + string.Join(" | ", fx.Log.TakeLast(8)));

            // The start-up chain's end is what the scripts wait for.
            EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, NodeDefine.InitLoad);
            Assert.True(Run(() => servers.Logic.Log.Contains("] request loginPlayer ")), "no role login: " + string.Join(" | ", fx.Log.TakeLast(8)));
            Assert.Equal("player1", ConnectHelper.connectParams.user);
            Assert.Equal("hero1", ConnectHelper.connectParams.rolename);
            Assert.True(Run(() => fx.Log.Any(l => l.Contains("[Game] echo reply 0: hello from the scripts", StringComparison.Ordinal))),
                "no script reply: " + string.Join(" | ", fx.Log.TakeLast(8)));
            Assert.Contains(servers.Logic.Log.Lines, l => l.Contains("] request scriptEcho ", StringComparison.Ordinal));
            Assert.Contains(fx.Log, l => l.Contains("[Main] role hero1 (profession 1), asking for EnterGame", StringComparison.Ordinal));

            // The largest body the protocol manager takes is sent, one byte more is refused.
            int limit = ProtoManager.MAX_PACK_LENGTH - ProtoManager.PACK_HEAD_LENGTH;
            var r = GlobalContext.luaManager!.Env!.Eval(
                "return Kelvarn.KvLuaCore.SendSproto(9001, string.rep('a', " + limit + ")), Kelvarn.KvLuaCore.SendSproto(9001, string.rep('a', " + (limit + 1) + "))");
            Assert.True((long)r[0]! > 0);
            Assert.Equal(0L, r[1]);
        }
        finally
        {
            NetworkManager.Instance.mConnection?.Disconnect();
            LuaManager.PackageSource = null;
            GlobalConstant.LOAD_ASSET_TYPE = mode;
            GlobalConstant.isSkipCreate = false;
            GlobalContext.isMobilePlatform = true;
            ConnectHelper.connectParams = new ConnectParams();
            FlowManager.ResetSeams();
            ChainTimeouts.Reset();
        }
    }
}
