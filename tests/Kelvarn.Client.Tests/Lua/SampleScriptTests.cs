/*
 * Runs the sample Lua scripts as the client would, from package delivery to a logged-in player,
 * and checks what they log, send and show. One test delivers the packages by hand through
 * LuaHostWorld. The others build a ScriptWorld, call StartScripts and then fire OnFlowNodeDone for
 * InitLoad, the event that sets the scripts' login going. From there they step frames until a
 * server log line, a client log line or a popup panel appears. Much of the state is static, so
 * ScriptWorld sets it up and puts it back on Dispose.
 */
using System.Net;
using System.Net.Sockets;
using Kelvarn.Client.Tests.App;
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Lua;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests need that, because they
/// change static settings such as GlobalConstant, ConnectHelper and LuaManager.PackageSource.
/// </summary>
[Collection("Engine")]
public sealed class SampleScriptTests
{
    /// <summary>The sample scripts on the registry up to the update stage, against the local servers.</summary>
    private sealed class ScriptWorld : IDisposable
    {
        public readonly AppFixture Fx = new();
        public readonly LocalServers Servers = LocalServers.Start(TestContent.ProtoFolder);
        /// <summary>
        /// Field initializers run before the constructor body, so this keeps the load mode from
        /// before it is switched to AA_ASSET, ready for Dispose.
        /// </summary>
        private readonly LoadAssetType mMode = GlobalConstant.LOAD_ASSET_TYPE;

        public ScriptWorld()
        {
            // With AnswerAtOnce the packages need no Deliver call, unlike in the fourth-delivery
            // test.
            var packages = new ManualPackages { AnswerAtOnce = true };
            SampleScripts.AddTo(packages, gzip: true);
            // Has to be in place before StartScripts, which waits for the Lua manager to finish
            // loading from it.
            LuaManager.PackageSource = packages;
            GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
            GlobalConstant.IS_NETWORK = true;
            FlowManager.ResetSeams();
            ChainTimeouts.Reset();
            Servers.Logic.ReplyDelayMs = 0;
            Servers.ConfigureClient(ConnectHelper.connectParams);
        }

        /// <summary>
        /// Steps frames until the condition holds and returns false if it does not within the given
        /// number. A condition that is always false simply lets that many frames pass.
        /// </summary>
        public bool Run(Func<bool> condition, int frames = 1500) => Fx.Host.RunUntilWithWorkers(condition, frames, 2, 0.02f);

        /// <summary>
        /// Brings the client up to the point where the scripts are loaded but the login has not
        /// begun. Tests that need a saved server list must write it before this call, and
        /// connectTimeoutMs sets how soon an unanswered connection is given up.
        /// </summary>
        public void StartScripts(int connectTimeoutMs)
        {
            GlobalContext.Init(GlobalContext.ContextType.Start);
            // The start-up chain reads the channel before the scripts run.
            GlobalContext.platformManager!.PreLoad();
            GlobalContext.Init(GlobalContext.ContextType.Update);
            GlobalContext.isMobilePlatform = false;
            NetworkManager.Instance.ConnectTimeout = connectTimeoutMs;
            // On failure the last eight log lines go into the message, as a bare time-out would
            // not say which step stopped.
            Assert.True(Run(() => GlobalContext.luaManager != null && GlobalContext.luaManager.IsComplete), "no script start: " + string.Join(" | ", Fx.Log.TakeLast(8)));
        }

        /// <summary>
        /// Closes the client's connection before the servers and the host go away. Apart from the
        /// load mode, which was saved, the static settings return to fixed values, so a new static
        /// that a test changes must be reset here too.
        /// </summary>
        public void Dispose()
        {
            NetworkManager.Instance.mConnection?.Disconnect();
            LuaManager.PackageSource = null;
            GlobalConstant.LOAD_ASSET_TYPE = mMode;
            GlobalConstant.isSkipCreate = false;
            GlobalContext.isMobilePlatform = true;
            ConnectHelper.connectParams = new ConnectParams();
            ConnectHelper.Now = () => DateTime.Now;
            FlowManager.ResetSeams();
            ChainTimeouts.Reset();
            Servers.Dispose();
            Fx.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_packages_start_the_VM_on_the_fourth_delivery_and_complete_the_init(bool gzip)
    {
        using var w = new LuaHostWorld(gzip);
        SampleScripts.AddTo(w.Packages, gzip);
        var m = w.Start();
        // These three packages are not enough, in this order: Env stays null after each.
        // Delivering config_init then creates the VM and completes the init within the same call,
        // with no frames run in between.
        foreach (var name in new[] { "config_ingame", "lua_init", "lua_ingame" })
        {
            w.Packages.Deliver(name);
            Assert.Null(m.Env);
        }
        w.Packages.Deliver("config_init");
        Assert.True(m.IsComplete);
        Assert.Contains("lua init complete...", w.Infos);
        // A single entry shows that the completion was reported once.
        Assert.Equal(new long[] { 0 }, w.InitComplete);
        Assert.Contains("[Main] lua init complete event", w.Infos);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Against_the_local_servers_the_scripts_log_in_enter_the_game_and_get_their_own_reply()
    {
        using var w = new ScriptWorld();
        w.StartScripts(2000);

        // The start-up chain's end is what the scripts wait for.
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, NodeDefine.InitLoad);
        // The request in the server's own log proves that the login arrived there, not just that
        // the client tried to send it.
        Assert.True(w.Run(() => w.Servers.Logic.Log.Contains("] request loginPlayer ")), "no role login: " + string.Join(" | ", w.Fx.Log.TakeLast(8)));
        Assert.Equal("player1", ConnectHelper.connectParams.user);
        Assert.Equal("hero1", ConnectHelper.connectParams.rolename);
        Assert.True(w.Run(() => w.Fx.Log.Any(l => l.Contains("[Game] echo reply 0: hello from the scripts", StringComparison.Ordinal))),
            "no script reply: " + string.Join(" | ", w.Fx.Log.TakeLast(8)));
        Assert.Contains(w.Servers.Logic.Log.Lines, l => l.Contains("] request scriptEcho ", StringComparison.Ordinal));
        Assert.Contains(w.Fx.Log, l => l.Contains("[Main] role hero1 (profession 1), asking for EnterGame", StringComparison.Ordinal));

        // The largest body the protocol manager takes is sent, one byte more is refused.
        int limit = ProtoManager.MAX_PACK_LENGTH - ProtoManager.PACK_HEAD_LENGTH;
        // The limit is the largest packet minus its header. SendSproto returns a positive number
        // for a body of exactly that size and 0 for one byte more.
        var r = GlobalContext.luaManager!.Env!.Eval(
            "return Kelvarn.KvLuaCore.SendSproto(9001, string.rep('a', " + limit + ")), Kelvarn.KvLuaCore.SendSproto(9001, string.rep('a', " + (limit + 1) + "))");
        Assert.True((long)r[0]! > 0);
        Assert.Equal(0L, r[1]);
    }

    [Theory]
    [InlineData(null, "Cannot reach the login server. Check the network and try again.", "Retry", "Quit")]
    [InlineData("CN", "无法连接登录服务器，请检查网络后重试", "重试", "退出")]
    public void An_unreachable_login_server_shows_the_scripts_panel_with_its_hint_a_retry_and_a_quit_and_is_logged_once(string? langId, string hint, string retry, string quit)
    {
        using var w = new ScriptWorld();
        using var lang = new StoredLangId(langId);
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The clock reads the local variable now, so the test can move the chain's time on by
        // assigning to it, without real waiting.
        ConnectHelper.Now = () => now;
        w.StartScripts(500);
        var popups = new PopupScene();

        // Nothing listens on the login port any more.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        ConnectHelper.connectParams.loginServerPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, NodeDefine.InitLoad);
        // Two tries 5 s apart on the chain's clock, then the failure: well within 15 s.
        for (var i = 0; i < 3 && popups.LoadingPopup!.Transform.ChildCount == 0; i++)
        {
            // Gives the scripts 30 frames to react before the clock jumps 5 seconds. The loop ends
            // early once the panel is there.
            w.Run(() => false, 30);
            now = now.AddSeconds(5);
        }
        Assert.True(w.Run(() => popups.LoadingPopup!.Transform.ChildCount == 1, 200), "no panel: " + string.Join(" | ", w.Fx.Log.TakeLast(8)));

        var panel = popups.LoadingPopup!.Transform.GetChild(0);
        Assert.Equal(hint, panel.Find("msgText")!.GetComponent<Text>()!.Content);
        Assert.Equal(retry, panel.Find("btnPanel/sureBtn/Text")!.GetComponent<Text>()!.Content);
        Assert.True(panel.Find("btnPanel/cancelBtn")!.GameObject.ActiveSelf);
        Assert.Equal(quit, panel.Find("btnPanel/cancelBtn/Text")!.GetComponent<Text>()!.Content);
        // Single, not Contains: the failure must be logged once, although more than one connection
        // was tried.
        Assert.Single(w.Fx.Log, l => l.Contains("connect login server failed: 127.0.0.1:" + ConnectHelper.connectParams.loginServerPort, StringComparison.Ordinal));
        Assert.Contains(w.Fx.Log, l => l.Contains("ConnectLoginServer: no link to 127.0.0.1:", StringComparison.Ordinal));

        // The retry asks for the login chain again.
        var asked = 0;
        // Counts just the requests whose first argument is LoginGame, so other nodes of the flow
        // do not disturb the result.
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => asked += (string)args[0] == NodeDefine.LoginGame ? 1 : 0));
        w.Fx.Host.Device.Click(PopupScene.CentreOf(panel.Find("btnPanel/sureBtn")!));
        Assert.True(w.Run(() => asked == 1, 20), "the retry did not run the login again");
        // Shows that the first button retried and did not quit, before the second button is
        // tested.
        Assert.False(Application.IsQuitting);

        // The same failure once more: this time the player quits.
        EventDispatcher.Instance.Execute(KvEventType.OnConnectInfo, 0L);
        Assert.True(w.Run(() => popups.LoadingPopup!.Transform.ChildCount == 1, 20), "no second panel");
        w.Fx.Host.Device.Click(PopupScene.CentreOf(popups.LoadingPopup!.Transform.GetChild(0).Find("btnPanel/cancelBtn")!));
        Assert.True(w.Run(() => Application.IsQuitting, 20), "the quit button did not quit");
    }

    /// <summary>
    /// Text that breaks off and an entry without an id count as malformed. Valid JSON that holds no
    /// servers counts as empty, and that includes a plain array such as [1, 2].
    /// </summary>
    [Theory]
    [InlineData("{\"servers\": [", "malformed", "The server list cannot be read: connecting to the default server.")]
    [InlineData("[1, 2]", "empty", "The server list is empty: connecting to the default server.")]
    [InlineData("{\"servers\": []}", "empty", "The server list is empty: connecting to the default server.")]
    [InlineData("{\"servers\": [{\"name\": \"no id\"}]}", "malformed", "The server list cannot be read: connecting to the default server.")]
    public void A_saved_server_list_that_cannot_be_used_is_logged_and_shown_before_the_default_server_is_taken(string list, string problem, string hint)
    {
        using var w = new ScriptWorld();
        var folder = Path.Combine(Application.PersistentDataPath, "Downloaded");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "server.json"), list);
        w.StartScripts(2000);
        var popups = new PopupScene();
        // Read before the login starts, so the checks below can tell that the unusable list left
        // the default server in place.
        var serverId = ConnectHelper.connectParams.serverId;

        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, NodeDefine.InitLoad);
        Assert.True(w.Run(() => popups.LoadingPopup!.Transform.ChildCount == 1, 50), "no panel: " + string.Join(" | ", w.Fx.Log.TakeLast(8)));
        Assert.Equal(hint, popups.LoadingPopup!.Transform.GetChild(0).Find("msgText")!.GetComponent<Text>()!.Content);
        Assert.Single(w.Fx.Log, l => l.Contains("[Main] the saved server list is " + problem + "; keeping server " + serverId, StringComparison.Ordinal));
        Assert.Equal(serverId, ConnectHelper.connectParams.serverId);
        // The hint does not block: the login goes on while nobody has pressed a button on the
        // panel.
        Assert.True(w.Run(() => w.Servers.Logic.Log.Contains("] request loginPlayer ")), "the login did not go on with the default server");
    }

    [Fact]
    public void A_good_saved_server_list_gives_its_recommended_server_without_a_panel()
    {
        using var w = new ScriptWorld();
        var folder = Path.Combine(Application.PersistentDataPath, "Downloaded");
        Directory.CreateDirectory(folder);
        // The recommended server is second in the list, so taking the first entry would fail the
        // test. Its numeric id 7 arrives in the connect parameters as the string "7".
        File.WriteAllText(Path.Combine(folder, "server.json"),
            "{\"recommend\": 7, \"servers\": [{\"id\": 3, \"name\": \"three\"}, {\"id\": 7, \"name\": \"seven\"}]}");
        w.StartScripts(2000);
        var popups = new PopupScene();

        EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeDone, 0L, NodeDefine.InitLoad);
        Assert.True(w.Run(() => w.Servers.Logic.Log.Contains("] request loginPlayer ")), "no login: " + string.Join(" | ", w.Fx.Log.TakeLast(8)));
        Assert.Equal(("7", "seven"), (ConnectHelper.connectParams.serverId, ConnectHelper.connectParams.serverName));
        // Checked after the login request, when a panel about the list would already have been
        // shown.
        Assert.Equal(0, popups.LoadingPopup!.Transform.ChildCount);
    }

    /// <summary>The player's stored language choice for one test (none: the build's region); removed after it.</summary>
    private sealed class StoredLangId : IDisposable
    {
        public StoredLangId(string? langId)
        {
            // For null nothing is stored, which is the case that expects the English texts in the
            // theory above.
            if (langId != null)
            {
                LangVersionHelper.SetLangId(langId);
            }
        }

        /// <summary>
        /// Clears both the stored key and the helper's own value, or the choice could leak into
        /// later tests. Declared after the world, it is disposed before it.
        /// </summary>
        public void Dispose()
        {
            Preferences.DeleteKey(LangVersionHelper.localCacheKey);
            LangVersionHelper.ClearLangId();
        }
    }
}
