/*
 * Takes the client's start-up chain through the SDK step up to the script start, and the login
 * flow beyond it, with a channel SDK that answers late, one that stays silent, and the default
 * channel. The chain tests share one order: set the Java bridge, write the platform config, init
 * the Start context, wait for the config to load, init the platform handler, then run the chain.
 * After that they step the host until a node or callback shows up. Bridge, managers, contexts and
 * connection parameters are static, so the tests rely on the shared collection to keep them from
 * running side by side.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Platform;

/// <summary>The start-up chain and the login flow on an SDK channel, against the simulated channel SDK.</summary>
[Collection("Engine")]
public sealed class ChannelSdkChainTests
{
    /// <summary>
    /// Serves both as the channel key in the platform config and as the file name under which the
    /// central files are requested.
    /// </summary>
    private const string Channel = "a_b_c";

    /// <summary>The sample central files, with the version file and server list also under the SDK channel's name.</summary>
    private static string CentralFolder()
    {
        // Part of a fresh GUID gives each call its own folder. File.Copy throws if the destination
        // exists, so a shared name would fail on the second run.
        var folder = Path.Combine(Path.GetTempPath(), "kv-central-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var kind in new[] { "md5", "server" })
        {
            Directory.CreateDirectory(Path.Combine(folder, kind));
            var publish = Path.Combine(AppFixture.ContentRoot, "central", kind, "publish.json");
            File.Copy(publish, Path.Combine(folder, kind, "publish.json"));
            File.Copy(publish, Path.Combine(folder, kind, Channel + ".json"));
        }
        return folder;
    }

    /// <summary>
    /// The tests take the last entry as the node the chain has reached. With no active node
    /// LastOrDefault gives null, and the wait simply goes on.
    /// </summary>
    private static string[] Active() => ChainNodeManager.Instance.activeNodes.Select(n => n.name).ToArray();

    [Fact]
    public void TheChainWaitsForTheSdkAndTheSdkLoginAndLogoutReachTheFlow()
    {
        using var fx = new AppFixture();
        using var server = new CentralServer(CentralFolder());
        // The delayed answer opens a gap of a few frames in which the test can see that the chain
        // really waits.
        var sdk = new SimulatedChannelSdk(Channel) { AnswerFrames = 3 };
        PlatformSettings.JavaBridge = sdk;
        AppFixture.WritePlatform(server.BaseUrl, Channel);
        GlobalContext.Init(GlobalContext.ContextType.Start);
        // The config names the channel, so it must be loaded before the platform handler is set
        // up.
        Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        var manager = GlobalContext.platformManager!;
        manager.InitPlatformHandler();
        ChainNodeManager.Instance.Run();

        Assert.True(fx.Host.RunUntilWithWorkers(() => sdk.Calls.Contains("initSDK()"), 500), string.Join("\n", fx.Log.TakeLast(10)));
        // The SDK has been called but has not answered, so neither the node nor the manager may
        // count as ready.
        Assert.False(ChainNodeManager.Instance.FindNode(NodeDefine.InitSdk)!.isDone);
        Assert.False(manager.IsInited());
        // Ten steps are enough for an answer that takes 3 frames.
        Assert.True(fx.Host.RunUntilWithWorkers(() => ChainNodeManager.Instance.FindNode(NodeDefine.InitSdk)!.isDone, 10));
        Assert.True(manager.IsInited());
        Assert.Contains("Log: Callback->OnInitSuc", fx.Log);
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua, 1000), string.Join("\n", fx.Log.TakeLast(10)));
        // Shows that the version file was asked for under the channel's name and not as
        // publish.json.
        Assert.Contains(server.Requests, r => r.Path == "/static/md5/" + Channel + ".json");

        // The scripts ask for the channel login; the SDK answers on a later frame.
        var logins = new List<(int, long, int)>();
        // A lambda has no delegate type of its own. The cast names the type with the three
        // arguments this event carries.
        EventDispatcher.Instance.Register(KvEventType.OnSdkLoginCallback, (ThreeDelegate<int, long, int>)((a, b, c) => logins.Add((a, b, c))));
        var logouts = 0;
        EventDispatcher.Instance.Register(KvEventType.OnSdkLogoutCallback, (ParamsDelegate)(_ => logouts++));
        manager.Login();
        // Login only passes the request on. A result in the same call would mean that the SDK's
        // answer was not awaited.
        Assert.Empty(logins);
        Assert.True(fx.Host.RunUntilWithWorkers(() => logins.Count > 0, 10));
        Assert.Equal([(1, 1L, 1)], logins);
        Assert.True(manager.IsLogined());
        // The SDK login fills in the user of the connection parameters, and GenUserId must give
        // the same id.
        Assert.Equal("7asim-1001", ConnectHelper.connectParams.user);
        Assert.Equal("7asim-1001", manager.GenUserId());

        // Logging out in the SDK's own window restarts the client with a reset.
        RegistryTrace.Lines.Clear();
        sdk.LogoutFromSdk();
        Assert.True(fx.Host.RunUntilWithWorkers(() => logouts > 0, 10));
        Assert.Contains("LoadingCanvas.ShowOrHideLoadingWindow(false)", RegistryTrace.Lines);
        Assert.Contains("GlobalContext.Relogin", RegistryTrace.Lines);
        // Logout also undoes the initialised state, not just the login, so the SDK has to report
        // its initialisation again.
        Assert.False(manager.IsInited());
        Assert.False(manager.IsLogined());
    }

    [Fact]
    public void OnTheDefaultChannelTheChainPassesTheSdkStepAtOnceWithTheDefaultLoginResult()
    {
        using var fx = new AppFixture();
        using var server = new CentralServer(CentralFolder());
        // This bridge notes calls and answers none, so a chain that waited for the SDK here would
        // never reach the script start.
        var bridge = new RecordingJavaBridge();
        PlatformSettings.JavaBridge = bridge;
        // Without a channel argument the default channel is used, which needs only the
        // publish.json files.
        AppFixture.WritePlatform(server.BaseUrl);
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        var manager = GlobalContext.platformManager!;
        manager.InitPlatformHandler();
        ChainNodeManager.Instance.Run();

        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua, 1000), string.Join("\n", fx.Log.TakeLast(10)));
        Assert.True(ChainNodeManager.Instance.FindNode(NodeDefine.InitSdk)!.isDone);
        Assert.Empty(bridge.Calls);
        Assert.DoesNotContain("Log: InitSDK-------------------------", fx.Log);
        var result = manager.GetLoginResult();
        // The step counts as done although isSuc is false: nobody has logged in, and the result
        // carries defaults and the device id.
        Assert.Equal((false, 0, "publish", -1, SystemInfo.DeviceUniqueIdentifier, "0", PlatformSettings.DefaultLoginSign, ""),
            (result.isSuc, result.channelId, result.channelKey, result.platformId, result.deviceId, result.timestamp, result.serverSign, result.openId));
        // The login manager may not exist yet after the Start context. Init runs only when it is
        // missing, so one that is already there is kept.
        if (GlobalContext.loginManager == null)
        {
            GlobalContext.Init(GlobalContext.ContextType.Update);
        }
        Assert.Same(manager, GlobalContext.loginManager!.platform);
    }

    [Fact]
    public void ASilentSdkShowsTheTimeOutHintOnceAndTheChainGoesOnWaiting()
    {
        using var fx = new AppFixture();
        using var server = new CentralServer(CentralFolder());
        // Nothing answers on this bridge, so the node stays open until the test itself reports
        // success.
        PlatformSettings.JavaBridge = new RecordingJavaBridge();
        AppFixture.WritePlatform(server.BaseUrl, Channel);
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.True(fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 500));
        GlobalContext.platformManager!.InitPlatformHandler();
        ChainNodeManager.Instance.Run();

        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitSdk, 500));
        // 60 frames of 0.25 s make 15 s, beyond the time-out. The comparison with a one-entry list
        // also fails if the hint appears again in that time.
        fx.Host.RunFrames(60, 0.25f);
        Assert.Equal(["SDK 初始化超时"], fx.Panels.Shown);
        Assert.Equal(NodeDefine.InitSdk, Active().Last());

        // The late answer is given straight to the manager. It must still complete the node and
        // close the hint.
        GlobalContext.platformManager.OnInitSuc("{}");
        Assert.True(fx.Host.RunUntil(() => ChainNodeManager.Instance.FindNode(NodeDefine.InitSdk)!.isDone, 5));
        Assert.Empty(fx.Panels.Open);
    }

    [Fact]
    public void TheLoginFlowWaitsForTheChannelLoginAndThenUsesTheSdkUser()
    {
        // IS_NETWORK is static and outlives the test, so the finally block puts it back even after
        // a failed assertion.
        var network = GlobalConstant.IS_NETWORK;
        using var w = new PlatformWorld("{\"channelKey\":\"" + Channel + "\"}", withBridge: false);
        try
        {
            GlobalConstant.IS_NETWORK = true;
            ShellServices.Platform = w.Manager;
            GlobalContext.appMgr = AppMgr.Instance;
            var chains = new List<string>();
            EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(v => chains.Add((string)v[0])));
            w.Manager.DoLoad();
            RegistryTrace.Lines.Clear();

            // No SDK login has been made, so the flow warns, goes back to the login and runs only
            // LoginOutGame.
            KvLuaHelper.DoSchemeLoginGame();
            Assert.Contains("Warning: sdk login failure...", w.Log);
            Assert.Contains("ChainNodeManager.Relogin", RegistryTrace.Lines);
            Assert.DoesNotContain("LoadingCanvas.ShowOrHideLoadingWindow(false)", RegistryTrace.Lines);
            Assert.Equal(["LoginOutGame"], chains);

            w.Manager.OnLoginSuc(new SimulatedChannelSdk(Channel).LoginJson());
            // The scripts may set the other connection parameters, but the user from the SDK login
            // wins over theirs.
            KvLuaHelper.SetConnectParam(new ConnectParams { user = "typed-by-the-scripts", serverId = "1" });
            Assert.Equal("7asim-1001", ConnectHelper.connectParams.user);
            KvLuaHelper.DoSchemeLoginGame();
            // The same call now gets through. The list keeps the node of the first attempt, so
            // only LoginGame is new.
            Assert.Equal(["LoginOutGame", "LoginGame"], chains);
        }
        finally
        {
            GlobalConstant.IS_NETWORK = network;
            ConnectHelper.connectParams = new ConnectParams();
        }
    }
}
