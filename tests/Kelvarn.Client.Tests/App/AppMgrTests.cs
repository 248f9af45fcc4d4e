/*
 * Drives AppMgr through folder setup, quit, logout, relogin, reconnect, version parsing, the
 * update panel, restart and camera changes. A test creates its AppWorld before anything else, sets
 * hooks and registry state, and then compares AppMgr's properties, the raised events and the step
 * names in world.Log. ConnectedGame brings the registry to the Game stage with a live loopback
 * link, RecordPanels captures message panels instead of showing them, and AssertInOrder checks the
 * sequence of steps.
 */
using Kelvarn.Client.Tests.Net;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// The tests work on static state such as GlobalContext, AppMgrHooks and Application. xUnit runs
/// the tests of one collection one after another, which keeps them from changing that state under
/// each other.
/// </summary>
[Collection("Engine")]
public class AppMgrTests
{
    /// <summary>
    /// The arguments of one ShowMsgPanel call. The two delegates are kept so that a test can press
    /// a button by invoking them; a null Action is a panel with nothing to confirm.
    /// </summary>
    private sealed record Panel(string Text, Action? Action, bool DontDestroy, Action? Cancel);

    private static List<Panel> RecordPanels()
    {
        var panels = new List<Panel>();
        // The list is handed out empty and fills as panels are requested, so call this before the
        // step that should open one.
        AppSeams.ShowMsgPanel = (text, action, dontDestroy, cancel) =>
        {
            panels.Add(new Panel(text, action, dontDestroy, cancel));
            return text;
        };
        return panels;
    }

    /// <summary>The registry through its three stages, with the logic server connected.</summary>
    private static LoopbackPeer ConnectedGame(RecordingLogout logout)
    {
        // Set before the stages run, so that the logout controller is the test's recorder whenever
        // it gets created.
        AppMgrHooks.CreateLogoutController = () => logout;
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        GlobalContext.Init(GlobalContext.ContextType.Game);
        var peer = new LoopbackPeer();
        Assert.True(GlobalContext.networkManager!.Connect("127.0.0.1", peer.Port, _ => { }, false));
        peer.Accept();
        // Checked here so that a failed link shows up as a setup error and not later as a missing
        // logout.
        Assert.True(GlobalContext.networkManager.IsConnected());
        return peer;
    }

    private static void AssertInOrder(List<string> log, params string[] steps)
    {
        // Starting at -1 makes the first search begin at index 0. Later searches begin after the
        // previous match, so other entries may lie between the steps, and a step named twice needs
        // two entries. With the log A, X, B the steps A, B match at 0 and 2, while B, A fails: the
        // search for A starts at 3 and gives -1.
        int at = -1;
        foreach (string step in steps)
        {
            int next = log.IndexOf(step, at + 1);
            Assert.True(next > at, "step \"" + step + "\" missing or out of order in:\n" + string.Join("\n", log));
            at = next;
        }
    }

    [Fact]
    public void InitCreatesTheContentFoldersUnderThePersistentRoot()
    {
        using var world = new AppWorld();
        AppMgr app = AppMgr.Instance;
        // The content folder is named "Android" here even though isMobilePlatform is false, as
        // checked further down.
        string root = Application.PersistentDataPath + "/Android";
        Assert.Equal(root, app.sdAbPath);
        Assert.Equal(root + "/Updated", app.updatePath);
        Assert.Equal(root + "/files_updated.txt", app.fileUpdatePath);
        Assert.Equal(root + "/record.txt", app.recordSdPath);
        Assert.Equal(Application.StreamingAssetsPath + "/Resources", app.appSteamPath);
        // The empty entry stands for the root itself. The folders must exist as soon as the
        // instance does, with no further call.
        foreach (string folder in new[] { "", "/Lua", "/Resources", "/DLL", "/Updated", "/Updated/Lua", "/Updated/Resources", "/Updated/DLL" })
        {
            Assert.True(Directory.Exists(root + folder), "missing " + root + folder);
        }
        Assert.False(app.isMobilePlatform);
        Assert.NotNull(GameObject.Find("KvAppProxy")!.GetComponent<AppProxy>());

        // One call makes the language folder in four places: under the root and under Updated,
        // both directly and inside Resources.
        app.CreateLangSdDic("TW");
        Assert.True(Directory.Exists(root + "/Resources/TW"));
        Assert.True(Directory.Exists(root + "/Updated/Resources/TW"));
        Assert.True(Directory.Exists(root + "/Updated/TW"));
        Assert.True(Directory.Exists(root + "/TW"));
    }

    [Fact]
    public void ALocalResourcePathReplacesTheContentRootButNotTheRecordPath()
    {
        using var world = new AppWorld();
        // The trailing slash matters: the override is joined as local + "Updated", with no
        // separator added, unlike the default root.
        string local = Application.TemporaryCachePath + "/local/";
        // Set before the instance is first read, since the paths and folders are made when it is
        // created.
        GlobalConstant.LOCAL_RES_PATH = local;
        AppMgr app = AppMgr.Instance;
        Assert.Equal(local, app.sdAbPath);
        Assert.Equal(local + "Updated", app.updatePath);
        Assert.Equal(Application.PersistentDataPath + "/Android/record.txt", app.recordSdPath);
        Assert.True(Directory.Exists(local + "/Lua"));
        Assert.True(Directory.Exists(local + "Updated/DLL"));
    }

    [Fact]
    public void QuitWithTheLogicServerConnectedSendsTheLogoutFirst()
    {
        using var world = new AppWorld();
        var logout = new RecordingLogout();
        using LoopbackPeer peer = ConnectedGame(logout);
        AppMgr app = AppMgr.Instance;
        // Drops the entries from the setup stages, so the checks below see the quit's own steps.
        world.Log.Clear();

        Assert.True(Application.Quit());
        Assert.Equal(1, logout.Sends);
        // The recorder's entry carries the link state at the moment of sending, which proves that
        // the logout left while the connection was still up.
        AssertInOrder(world.Log, "logout sent, connected=True", "NetworkManager.Disconnect", "GlobalContext.Clean", "destroy Managers");
        Assert.Null(GameObject.Find("Managers"));
        Assert.True(Application.IsQuitting);
        Assert.False(EngineObject.IsAlive(app));
    }

    [Fact]
    public void LogoutSendsNothingWithoutAConnectionOrOffline()
    {
        using var world = new AppWorld();
        var logout = new RecordingLogout();
        using LoopbackPeer peer = ConnectedGame(logout);
        AppMgr app = AppMgr.Instance;

        // The link stays up here, so the flag alone has to hold back the logout; Logout must also
        // leave the connection as it is.
        GlobalConstant.IS_NETWORK = false;
        app.Logout(true);
        Assert.Equal(0, logout.Sends);
        Assert.True(GlobalContext.networkManager!.IsConnected());

        // The opposite case: the flag is on again and the missing connection has to hold back the
        // logout.
        GlobalConstant.IS_NETWORK = true;
        GlobalContext.networkManager.Disconnect();
        app.Logout(true);
        Assert.Equal(0, logout.Sends);
    }

    [Fact]
    public void AStuckLogoutDialogueDoesNotHangTheQuit()
    {
        using var world = new AppWorld();
        using var errors = new AppLog(LogType.Error);
        using LoopbackPeer peer = ConnectedGame(new RecordingLogout());
        AppMgr app = AppMgr.Instance;
        // Replaces the recorder with a controller that has no logout steps of its own, so Logout
        // has to give up by itself, log the error and still disconnect.
        app.logoutController = new StuckLogout();
        app.Logout(true);
        Assert.False(GlobalContext.networkManager!.IsConnected());
        Assert.Contains(errors.Texts, t => t.StartsWith("Logout did not complete"));
    }

    /// <summary>
    /// Adds nothing to FlowController, so no code here sends a logout or reports that one has
    /// finished.
    /// </summary>
    private sealed class StuckLogout : FlowController
    {
    }

    [Fact]
    public void ReloginStopsARunningSceneChangeBeforeTheLoginChainStarts()
    {
        using var world = new AppWorld();
        using LoopbackPeer peer = ConnectedGame(new RecordingLogout());
        var flow = GlobalContext.flowManager!;
        // Marks a scene change as running through the flag alone; no scene is loaded for it.
        flow.isRunning = true;
        var runningAt = new Dictionary<string, bool>();
        var trace = GlobalContext.registryTrace;
        // Wraps the existing trace and passes the steps on to it, so world.Log keeps filling.
        // TryAdd keeps the state at the first occurrence of a step.
        GlobalContext.registryTrace = step =>
        {
            runningAt.TryAdd(step, flow.isRunning);
            trace?.Invoke(step);
        };
        try
        {
            AppMgr.Instance.Relogin(true);
        }
        finally
        {
            // The trace is static, so it is put back even if Relogin throws.
            GlobalContext.registryTrace = trace;
        }
        // The indexer throws for a step that was never traced, so a relogin that skips the login
        // chain fails here too.
        Assert.False(runningAt["ChainNodeManager.Relogin"], "the scene change still ran when the login chain started");
        Assert.False(flow.isRunning);
        Assert.Equal(0u, flow.timerId);
    }

    [Fact]
    public void ReloginWithResetTearsDownInOrder()
    {
        using var world = new AppWorld();
        var logout = new RecordingLogout();
        using LoopbackPeer peer = ConnectedGame(logout);
        AppMgr app = AppMgr.Instance;
        // Both flags start as true so that the checks for false at the end prove that the relogin
        // reset them.
        app.isGetServerListSuccess = true;
        app.isShowQuitPanel = true;
        var chains = new List<string>();
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => chains.Add((string)args[0])));
        world.Log.Clear();

        // What the managers themselves show at each step, not only the steps' names.
        var network = GlobalContext.networkManager!;
        var login = GlobalContext.loginManager!;
        // Feeding this answer straight to the handler sets isLogicConnected without a logic server
        // that speaks the protocol.
        login.OnRecvLogic(new ByteBuf(System.Text.Encoding.ASCII.GetBytes("200 OK")));
        Assert.True(login.isLogicConnected);
        var canvas = GlobalContext.loadingCanvas!;
        canvas.ShowOrHideLoadingWindow(true);
        // Taking an object from the cache and destroying it puts it into a pool. Without this the
        // pools could be empty from the start, and the later check for 0 would prove nothing.
        SpCache.Instance().GetCacheSpObj(2).DestroyObj();
        int Pooled() => SpCache.Instance().GetRecvCount() + SpCache.Instance().GetSendCount() + SpCache.Instance().GetSimpleCount();
        Assert.True(Pooled() > 0);
        var states = new List<(string Step, bool Linked, bool Canvas, bool Logic, int Pooled, int Chains)>();
        var trace = GlobalContext.registryTrace;
        // Samples the managers whenever a step is traced. A step is traced before it acts, so a
        // sample shows the effects of the earlier steps but not its own: the link is still up at
        // "NetworkManager.Disconnect" and down at the next step checked.
        GlobalContext.registryTrace = step =>
        {
            states.Add((step, network.IsConnected(), canvas.GameObject.ActiveSelf, login.isLogicConnected, Pooled(), chains.Count));
            trace?.Invoke(step);
        };
        try
        {
            app.Relogin(true);
        }
        finally
        {
            GlobalContext.registryTrace = trace;
        }
        (string Step, bool Linked, bool Canvas, bool Logic, int Pooled, int Chains) At(string step) => states.First(s => s.Step == step);
        Assert.True(At("NetworkManager.Disconnect").Linked);
        // Each of these pairs holds the finished effect of the step before and the state that this
        // step is about to change. Here the link is already down while the loading window is still
        // shown.
        Assert.Equal((false, true), (At("LoadingCanvas.ShowOrHideLoadingWindow(false)").Linked, At("LoadingCanvas.ShowOrHideLoadingWindow(false)").Canvas));
        Assert.Equal((false, true), (At("LoginManager.Reset").Canvas, At("LoginManager.Reset").Logic));
        Assert.Equal((false, true), (At("SpCache.DoClean").Logic, At("SpCache.DoClean").Pooled > 0));
        // The pools must be empty before the login chain starts, and no chain node has run yet at
        // that point.
        Assert.Equal((0, 0), (At("ChainNodeManager.Relogin").Pooled, At("ChainNodeManager.Relogin").Chains));
        Assert.True(At("GlobalContext.Relogin").Chains > 0, "the chain manager ran the relogin chain");

        // Complements the samples above: this list also covers steps that leave no state behind
        // for the test to read. Other entries between them are allowed.
        AssertInOrder(world.Log,
            "logout sent, connected=True",
            "NetworkManager.Disconnect",
            "LoadingCanvas.ShowOrHideLoadingWindow(false)",
            "LoginManager.Reset",
            "LoginManager.mIsLogicConnected=false",
            "SkinManager.DoClean",
            "HUDTitleRender.Clear",
            "CAtlasMng.Clear",
            "HUDNumberRender.Clear",
            "ChunkSystem.Enabled=false",
            "SpCache.DoClean",
            "ChainNodeManager.Relogin",
            "GlobalContext.Relogin",
            "NetworkManager.DoClean",
            "LuaManager.Delete",
            "ChunkSystem.ClearScene");
        Assert.Contains("LoginOutGame", chains);
        Assert.False(app.isGetServerListSuccess);
        Assert.False(app.isShowQuitPanel);
        Assert.Null(GlobalContext.chunkSystem);
        Assert.Equal(GlobalContext.ContextType.Relogin, GlobalContext.currContextType);
    }

    [Fact]
    public void NetworkErrorsBeforeTheFirstSceneChangeRelogInOnceAndAfterItOnlyReport()
    {
        using var world = new AppWorld();
        var logout = new RecordingLogout();
        using LoopbackPeer peer = ConnectedGame(logout);
        AppMgr app = AppMgr.Instance;
        var errors = new List<long>();
        var circles = new List<object[]>();
        EventDispatcher.Instance.Register(KvEventType.OnNetError, (OneDelegate<long>)errors.Add);
        EventDispatcher.Instance.Register(KvEventType.OnShowOrHideWaitCircle, (ParamsDelegate)circles.Add);
        world.Log.Clear();

        // Kick-out before the first scene change: no logout request, then a relogin with reset.
        app.OnKickOut(7);
        // Arrives while the kick-out is still being handled (isTrying), so it is absorbed: the log
        // holds one relogin and no error event is raised.
        app.OnNetworkError(false);
        Assert.Equal(0, logout.Sends);
        Assert.Single(world.Log, "GlobalContext.Relogin");
        Assert.Empty(errors);
        Assert.True(app.isTrying);
        Assert.False(app.isPauseLoop);

        // The next completed scene change ends the handling; an error after it is only reported.
        app.isLoadComplete = true;
        Assert.False(app.isTrying);
        app.OnKickOut(9);
        Assert.Equal(new[] { 9L }, errors);
        Assert.Equal(new object[] { false, string.Empty }, circles.Single());
        // The log was not cleared in between, so this one entry is still the relogin of the first
        // kick-out; the second error added none.
        Assert.Single(world.Log, "GlobalContext.Relogin");
        Assert.True(app.isPauseLoop);
        Assert.Equal(AppMgr.NO_ERROR, app.errorType);
        Assert.False(app.isLoadComplete);
    }

    [Fact]
    public void ReconnectWithoutReachabilityOnlyReportsAndAFailedReconnectRelogsWithoutLogout()
    {
        using var world = new AppWorld();
        var logout = new RecordingLogout();
        using LoopbackPeer peer = ConnectedGame(logout);
        AppMgr app = AppMgr.Instance;
        var errors = new List<long>();
        var chains = new List<string>();
        EventDispatcher.Instance.Register(KvEventType.OnNetError, (OneDelegate<long>)errors.Add);
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => chains.Add((string)args[0])));
        world.Log.Clear();

        Application.InternetReachability = NetworkReachability.NotReachable;
        app.Reconnect();
        // The report carries NO_ERROR as its code because no network error came before this call.
        Assert.Equal(new[] { (long)AppMgr.NO_ERROR }, errors);
        Assert.Empty(world.Log);
        Assert.False(app.IsReconnecting());

        // A success notice while no reconnect runs is ignored.
        EventDispatcher.Instance.Execute(KvEventType.OnReconnectIsSuccess, 0L, false);
        Assert.Empty(world.Log);

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        app.Reconnect();
        Assert.True(app.IsReconnecting());
        Assert.Contains("ReConnect", chains);
        // The pools are cleaned before the new connection is made, and the roles are marked as not
        // fetched after it.
        AssertInOrder(world.Log, "SpCache.DoClean", "GlobalContext.Reconnect", "NetworkManager.ReConnect", "LoginManager.isRolesFetched=false");

        // The last argument is the outcome. False ends the reconnect and falls back to a relogin;
        // the next test passes true and gets none.
        EventDispatcher.Instance.Execute(KvEventType.OnReconnectIsSuccess, 0L, false);
        Assert.False(app.IsReconnecting());
        Assert.Contains("GlobalContext.Relogin", world.Log);
        Assert.Equal(0, logout.Sends);
    }

    [Fact]
    public void ASuccessfulReconnectRestoresStreamingAndClearsTheHud()
    {
        using var world = new AppWorld();
        using LoopbackPeer peer = ConnectedGame(new RecordingLogout());
        AppMgr app = AppMgr.Instance;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        app.Reconnect();
        // Cleared after Reconnect, so that the steps checked below come from the success notice
        // and not from the reconnect itself.
        world.Log.Clear();
        EventDispatcher.Instance.Execute(KvEventType.OnReconnectIsSuccess, 0L, true);
        AssertInOrder(world.Log, "ChunkSystem.Enabled=true", "HUDTitleRender.Clear", "HUDNumberRender.Clear", "SceneManager.ReconnectClearData");
        Assert.False(app.IsReconnecting());
        Assert.DoesNotContain("GlobalContext.Relogin", world.Log);
    }

    [Fact]
    public void TheCdnAddressEndsInASlashAndTheTunableWins()
    {
        using var world = new AppWorld();
        AppMgr app = AppMgr.Instance;
        // Given without a slash at the end; the property adds one, and the addresses below are
        // built on the result.
        app.cdnUrl = "http://cdn.example/game";
        Assert.Equal("http://cdn.example/game/", app.cdnUrl);
        Assert.Equal("http://cdn.example/game/Resources/Android/Patch", app.serverPatchFilesRootUrl);
        Assert.Equal("http://cdn.example/game/Resources/Android/Version", app.serverVersionFilesRootUrl);
        Assert.Equal("http://cdn.example/game/Resources/Android/Res", app.serverResFilesRootUrl);
        ShellServices.Local.resVersion = 12;
        // This address puts the local resource version into the path, so version 12 gives
        // "Resources/12/Android", while the three server addresses above carry no version.
        Assert.Equal("http://cdn.example/game/Resources/12/Android", app.curResFilesRootUrl);

        // With a "cdn" entry in the test parameters, the address assigned next is ignored and the
        // entry's value is read back.
        TestParams.Use("{\"cdn\":\"https://mine.example/\"}");
        app.cdnUrl = "http://cdn.example/other/";
        Assert.Equal("https://mine.example/", app.cdnUrl);
    }

    /// <summary>
    /// The root must be a JSON object, so plain text and an array are rejected. "other" may be
    /// missing, but if it is there it must be an object: {} passes and 5 does not.
    /// </summary>
    [Theory]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"version\":3}", true)]
    [InlineData("{\"other\":5}", false)]
    [InlineData("{\"other\":{}}", true)]
    public void TheVersionFileIsAcceptedOrRejected(string text, bool accepted)
    {
        using var world = new AppWorld();
        AppMgr app = AppMgr.Instance;
        Assert.Equal(accepted, app.ParseAppUpateInfo(text));
        // Holds for the accepted texts as well, since none of them carries update data.
        Assert.Null(app.appUpdatedInfo);
    }

    [Fact]
    public void TheOtherObjectSetsUpdateInfoAuditAndSdkSwitches()
    {
        using var world = new AppWorld();
        // This key picks the entry under "url" and is also looked up in the "auditSpecial" channel
        // list, which is what turns audit mode on below.
        ShellServices.Local.mChannelKey = "android_hw_1";
        var platform = new FakeAppPlatform();
        AppMgrHooks.Platform = platform;
        AppMgr app = AppMgr.Instance;
        // Numbers and switches may come as text or as JSON numbers: "123" and "7" are parsed, "1"
        // and 1 both switch on, and "abc" counts as off.
        Assert.True(app.ParseAppUpateInfo(
            "{\"other\":{\"updateUrl\":1,\"appId\":\"123\",\"appVersion\":\"7\",\"url\":{\"android_hw_1\":\"https://dl.example/a.apk\"}," +
            "\"auditSpecial\":{\"channel\":[\"x\",\"android_hw_1\"]},\"submitFlag\":\"1\",\"downloadAllUpdateRes\":\"1\"," +
            "\"isUseSDKRealName\":1,\"isUseAntiAddiction\":\"abc\"}}"));
        Assert.Equal(123UL, app.appUpdatedInfo!.appId);
        Assert.Equal(7, app.appUpdatedInfo.appVersion);
        Assert.Equal("https://dl.example/a.apk", app.appUpdatedInfo.urls["android_hw_1"]);
        Assert.True(GlobalContext.isAuditMode);
        Assert.True(GlobalContext.isSubmitMode);
        Assert.True(app.downloadAllUpdateRes);
        Assert.True(GlobalContext.isUseSDKRealName);
        Assert.False(GlobalContext.isUseAntiAddiction);
        Assert.NotNull(platform.auditSpecialData);

        // A second file on top of the first. With appVersion 0 the address is not taken over, even
        // though the channel matches. The missing "auditSpecial" ends audit mode, while the
        // missing "submitFlag" leaves submit mode as it was.
        Assert.True(app.ParseAppUpateInfo("{\"other\":{\"updateUrl\":1,\"appVersion\":0,\"url\":{\"android_hw_1\":\"https://dl.example/a.apk\"}}}"));
        Assert.Empty(app.appUpdatedInfo!.urls);
        Assert.False(GlobalContext.isAuditMode);
        Assert.True(GlobalContext.isSubmitMode);
    }

    /// <summary>
    /// An address needs an http or https scheme to be opened. Other schemes and a bare host still
    /// show a panel, but one without an action.
    /// </summary>
    [Theory]
    [InlineData("https://dl.example/a.apk", true)]
    [InlineData("http://dl.example/a.apk?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("dl.example/a.apk", false)]
    public void TheUpdatePanelOpensOnlyWebAddresses(string url, bool opens)
    {
        using var world = new AppWorld();
        ShellServices.Local.mChannelKey = "android_hw_1";
        var platform = new FakeAppPlatform();
        AppMgrHooks.Platform = platform;
        // Equal to the file's appVersion of 7, so that the address alone decides whether the panel
        // gets an action.
        AppMgrHooks.ServerAppVersion = () => 7;
        List<Panel> panels = RecordPanels();
        AppMgr app = AppMgr.Instance;
        Assert.True(app.ParseAppUpateInfo("{\"other\":{\"updateUrl\":1,\"appVersion\":7,\"url\":{\"android_hw_1\":\"" + url + "\"}}}"));

        app.OpenAppUpdatedUrl();
        Panel panel = panels.Single();
        Assert.True(panel.DontDestroy);
        Assert.Equal(opens, panel.Action != null);
        Assert.Equal(LangManager.Instance.GetText(opens ? MessageCode.UPDATE_NEWVERSION_CONFIRM : MessageCode.UPDATE_NEWVERSION), panel.Text);
        panel.Action?.Invoke();
        if (opens)
        {
            Assert.StartsWith(url + (url.Contains('?') ? "&" : "?"), platform.OpenedUrls.Single());
        }
        else
        {
            Assert.Empty(platform.OpenedUrls);
        }
    }

    [Fact]
    public void WithoutAMatchingAppVersionTheUpdatePanelHasNoAction()
    {
        using var world = new AppWorld();
        ShellServices.Local.mChannelKey = "android_hw_1";
        AppMgrHooks.Platform = new FakeAppPlatform();
        // The address and channel are valid here, so the mismatch of 8 against the file's 7 is
        // what leaves the panel without an action.
        AppMgrHooks.ServerAppVersion = () => 8;
        List<Panel> panels = RecordPanels();
        AppMgr app = AppMgr.Instance;
        Assert.True(app.ParseAppUpateInfo("{\"other\":{\"updateUrl\":1,\"appVersion\":7,\"url\":{\"android_hw_1\":\"https://dl.example/a.apk\"}}}"));
        app.OpenAppUpdatedUrl();
        Assert.Null(panels.Single().Action);
    }

    [Fact]
    public void OnA360ChannelTheFirstQuitAsksAndConfirmingQuitsWithTheFullCleanUp()
    {
        using var world = new AppWorld();
        AppMgrHooks.Platform = new FakeAppPlatform { Is360 = true };
        List<Panel> panels = RecordPanels();
        AppMgr app = AppMgr.Instance;
        GlobalContext.Init(GlobalContext.ContextType.Start);
        world.Log.Clear();

        Assert.False(Application.Quit());
        // The panel is still open, so this quit is refused without a second one; Single below
        // relies on that.
        Assert.False(Application.Quit());
        Panel panel = panels.Single();
        Assert.True(app.isShowQuitPanel);
        Assert.Equal(LangManager.Instance.GetText(MessageCode.PC_QUIT_HINT), panel.Text);
        Assert.DoesNotContain("GlobalContext.Clean", world.Log);

        panel.Cancel!();
        Assert.False(app.isShowQuitPanel);
        // Cancelling cleared isShowQuitPanel, so the next quit asks again and opens the second
        // panel.
        Assert.False(Application.Quit());
        Assert.Equal(2, panels.Count);

        // Confirming quits from inside the action: it must get past the question this time and run
        // the full clean-up.
        panels[1].Action!();
        Assert.True(Application.IsQuitting);
        Assert.Contains("GlobalContext.Clean", world.Log);
        Assert.Null(GameObject.Find("Managers"));
    }

    [Fact]
    public void OnAFlashChannelTheQuitAsksOnlyWhileNoSceneIsLoading()
    {
        using var world = new AppWorld();
        AppMgrHooks.Platform = new FakeAppPlatform { IsFlash = true };
        List<Panel> panels = RecordPanels();
        AppMgr app = AppMgr.Instance;
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        var loading = GlobalContext.loadingCanvas!;

        // Showing the loading window is what makes the scene manager report a running load, so no
        // scene has to be loaded.
        loading.ShowOrHideLoadingWindow(true);
        Assert.True(GlobalContext.sceneManager!.IsSceneLoadIng);
        // The quit is refused during loading as well, but without a question.
        Assert.False(Application.Quit());
        Assert.Empty(panels);

        loading.ShowOrHideLoadingWindow(false);
        Assert.False(Application.Quit());
        Assert.Single(panels);
        Assert.True(app.isShowQuitPanel);
    }

    [Fact]
    public void PauseAndResumeAreRaisedOnlyInTheGameStage()
    {
        using var world = new AppWorld();
        // Read for its side effect: creating the manager hooks it up to the application's pause
        // notices.
        _ = AppMgr.Instance;
        int pauses = 0;
        int resumes = 0;
        EventDispatcher.Instance.Register(KvEventType.OnPause, (ParamsDelegate)(_ => pauses++));
        EventDispatcher.Instance.Register(KvEventType.OnResume, (ParamsDelegate)(_ => resumes++));
        // The stage is set directly instead of through Init, because the handler depends on this
        // value and needs no managers.
        GlobalContext.currContextType = GlobalContext.ContextType.Update;
        Application.NotifyPaused(true);
        Application.NotifyPaused(false);
        Assert.Equal((0, 0), (pauses, resumes));
        GlobalContext.currContextType = GlobalContext.ContextType.Game;
        Application.NotifyPaused(true);
        Application.NotifyPaused(false);
        Assert.Equal((1, 1), (pauses, resumes));
    }

    [Fact]
    public void LowMemoryTellsTheScriptsAndUnloadsUnusedAssets()
    {
        using var world = new AppWorld();
        _ = AppMgr.Instance;
        GlobalContext.Init(GlobalContext.ContextType.Update);
        var left = OrphanAssets.Make(3);
        // Shows that the assets are alive beforehand, so the 0 at the end can be credited to the
        // unload.
        Assert.Equal(3, OrphanAssets.Alive(left));
        world.Log.Clear();
        Application.NotifyLowMemory();
        // One step of the host passes before the assets are counted, so the unload need not be
        // finished inside the notice itself.
        world.Host.Step();
        Assert.Equal(new[] { "LuaManager.DoLowMemory" }, world.Log);
        Assert.Equal(0, OrphanAssets.Alive(left));
    }

    [Fact]
    public void RestartOnTheDesktopRelaunchesTheProgramAndQuits()
    {
        using var world = new AppWorld();
        var started = new List<(string Path, IReadOnlyList<string> Args)>();
        // Stands in for the real process start, so the test launches nothing; returning true
        // reports that the new process came up.
        AppMgrHooks.StartProcess = (path, args) =>
        {
            started.Add((path, args));
            return true;
        };
        AppMgr app = AppMgr.Instance;
        Assert.True(app.RestartApp());
        Assert.Equal(Environment.ProcessPath, started.Single().Path);
        Assert.True(app.isQuit);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void ARestartThatCannotRelaunchLeavesTheApplicationRunning()
    {
        using var world = new AppWorld();
        AppMgrHooks.StartProcess = (_, _) => false;
        AppMgr app = AppMgr.Instance;
        Assert.False(app.RestartApp());
        Assert.False(Application.IsQuitting);
        Assert.False(app.isQuit);

        app.isMobilePlatform = true;
        // On a mobile platform no relaunch may be tried, so the hook throws if it is called.
        AppMgrHooks.StartProcess = (_, _) => throw new InvalidOperationException("must not start");
        Assert.False(app.RestartApp());
    }

    [Fact]
    public void SceneActivationForcesACameraUpdate()
    {
        using var world = new AppWorld();
        AppMgr app = AppMgr.Instance;
        int updates = 0;
        EventDispatcher.Instance.Register(KvEventType.OnMainCameraUpdated, (ParamsDelegate)(_ => updates++));
        // Without force and with no new camera to find, no event is raised.
        app.UpdateMainCamera(false);
        Assert.Equal(0, updates);
        // Activation raises the event although there is still no main camera.
        EventDispatcher.Instance.Execute(KvEventType.OnSceneActived, Array.Empty<object>());
        Assert.Equal(1, updates);
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = go.AddComponent<Camera>();
        // Reading the property finds the newly tagged camera and raises the event for the change,
        // which brings the count to 2. The second read returns the same camera and raises nothing.
        Assert.Same(camera, app.mainCamera);
        Assert.Equal(2, updates);
        Assert.Same(camera, app.mainCamera);
        Assert.Equal(2, updates);
    }
}
