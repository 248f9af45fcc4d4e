/*
 * Pins down the order in which the static GlobalContext creates, cleans and destroys its managers.
 * Each test builds an AppFixture, walks through the stages Start, Update and Game in that order,
 * and compares RegistryTrace.Lines with an exact list. The trace only grows, so it is cleared
 * before each step that is to be checked alone. The last two tests cover reading tunables from
 * config and the ProgressInfo state.
 */
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class GlobalContextTests
{
    /// <summary>
    /// The whole trace of a first Start, in order; adding, removing or moving a manager in that
    /// stage means changing this list as well.
    /// </summary>
    private static readonly string[] StartOrder =
    [
        "ResourceDefine.Init", "AssetBundleDefine.Init",
        "create LogManager", "create HttpManager", "create KvCoroutine", "create EventDispatcher", "create TimerManager",
        "create PerformManager", "create TweenManager", "create AppMgr", "create VersionMgr", "create ResLoaderMgr",
        "create HttpDownloadMgr", "create ChainNodeManager", "create AssetBundleManager", "create DynamicAtlasMgr",
        "create LangManager", "create PlatformManager", "create ToolManager", "create SkinManager", "create FlowManager",
        "create HUDTitleRender", "create HUDTalkRender", "create HUDNumberRender", "create HudSetting", "create CAtlasMng",
    ];

    /// <summary>
    /// Child names in sibling order, which is also creation order; the Managers object must already
    /// exist.
    /// </summary>
    private static string[] ManagerChildren() =>
        GameObject.Find("Managers")!.Transform.GetChildren().Select(t => t.GameObject.Name).ToArray();

    [Fact]
    public void StartCreatesManagersInOrderOnceAndUpdateGameFollow()
    {
        using var fx = new AppFixture();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.Equal(StartOrder, RegistryTrace.Lines);
        var children = ManagerChildren();
        // The 19 children match the create entries from LogManager to FlowManager; the five
        // entries after FlowManager add no child here.
        Assert.Equal(19, children.Length);
        Assert.Equal("Kelvarn.Game.LogManager", children[0]);
        Assert.Equal("Kelvarn.Game.FlowManager", children[^1]);
        Assert.NotNull(GameObject.Find("AudioBgm"));
        var events = GameObject.Find("EventSystem")!;
        Assert.NotNull(events.GetComponent<EventSystem>());
        Assert.NotNull(events.GetComponent<StandaloneInputModule>());
        Assert.Same(HttpManager.Instance, GlobalContext.httpManager);
        Assert.Same(PerformManager.Instance, GlobalContext.performManager);
        Assert.Same(AppMgr.Instance, GlobalContext.appMgr);
        Assert.Same(GlobalContext.appMgr, ShellServices.App);
        Assert.Same(GlobalContext.performManager, ShellServices.Perform);
        Assert.Same(SkinManager.Instance, GlobalContext.skinManager);
        Assert.Same(GlobalContext.skinManager, SceneManager.skinDraw);

        // A second Start repeats the two define steps but creates nothing, so running the stage
        // again leaves the managers as they are.
        RegistryTrace.Lines.Clear();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        Assert.Equal(["ResourceDefine.Init", "AssetBundleDefine.Init"], RegistryTrace.Lines);
        Assert.Equal(children, ManagerChildren());

        RegistryTrace.Lines.Clear();
        GlobalContext.Init(GlobalContext.ContextType.Update);
        Assert.Equal(
            ["create NetworkManager", "create ProtoManager", "create LoginManager", "create LoadingCanvas",
             "create LuaManager", "create SceneManager", "create CaseManager", "create ChunkSystem"],
            RegistryTrace.Lines);
        Assert.Same(ProtoManager.Instance, GlobalContext.protoManager);
        Assert.Same(LoginManager.Instance, GlobalContext.loginManager);
        // Behaviours run in creation order: the crowd's loop fills its arrays before the hub's loop draws them.
        var order = ManagerChildren();
        Assert.True(Array.IndexOf(order, "Kelvarn.Game.SkinManager") < Array.IndexOf(order, "Kelvarn.Game.SceneManager"));

        RegistryTrace.Lines.Clear();
        GlobalContext.Init(GlobalContext.ContextType.Game);
        Assert.Equal(["SceneManager.DoLoad", "LuaManager.DoGame"], RegistryTrace.Lines);
        // The Game stage fills the flow manager's list, and this order matters because the flow
        // broadcasts follow it, forwards or in reverse.
        Assert.Equal(
            new IKvFlow[] { GlobalContext.tweenManager!, GlobalContext.luaManager!, GlobalContext.sceneManager!, GlobalContext.caseManager!, GlobalContext.performManager! },
            GlobalContext.flowManager!.flowObjs);
        foreach (var root in new[] { "Models", "Pools", "EffectContainer", "GamePools", "ItemPools" })
        {
            Assert.NotNull(GameObject.Find(root));
        }

        Assert.Equal(0, GlobalContext.GetGamePoolCount());
        Assert.Equal(GlobalContext.ContextType.Game, GlobalContext.currContextType);
    }

    [Fact]
    public void ReloginWithResetCleansLogicManagersAndKeepsChunkSystem()
    {
        using var fx = new AppFixture();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        GlobalContext.Init(GlobalContext.ContextType.Game);
        // Kept so that the end of the test can show that the same chunk system instance survived a
        // full relogin.
        var chunk = GlobalContext.chunkSystem;
        RegistryTrace.Lines.Clear();
        Assert.NotEmpty(GlobalContext.flowManager!.flowObjs);
        GlobalContext.Relogin(true);
        // A relogin with reset also empties the flow list, so no deleted manager is left in it to
        // receive broadcasts.
        Assert.Empty(GlobalContext.flowManager!.flowObjs);
        Assert.Equal(
            ["LoginManager.DoClean", "NetworkManager.DoClean", "ProtoManager.DoClean", "HttpManager.DoClean",
             "StreamManager.DoClean", "PlatformManager.DoClean", "HttpDownloadMgr.StopAllDownload",
             "HUDTitleRender.Clear", "CaseManager.DoClean", "CaseManager.Delete", "LuaManager.DoClean", "LuaManager.Delete",
             "SceneManager.DoClean", "SceneManager.Delete", "CAtlasMng.ReleaseMaterial", "ResLoaderMgr.DoClean",
             "AssetBundleManager.DoClean"],
            RegistryTrace.Lines);
        Assert.Equal(GlobalContext.ContextType.Relogin, GlobalContext.currContextType);
        Assert.Null(GlobalContext.poolParent);
        // The poolParent reference is null at once, but the object itself is looked up only after
        // a frame has been stepped.
        fx.Host.Step();
        Assert.Null(GameObject.Find("Pools"));

        RegistryTrace.Lines.Clear();
        GlobalContext.Init(GlobalContext.ContextType.Relogin);
        // Only the three managers that the reset deleted are created again, and in a different
        // order from their deletion: Lua, scene, case.
        Assert.Equal(["create LuaManager", "create SceneManager", "create CaseManager"], RegistryTrace.Lines);
        Assert.Same(chunk, GlobalContext.chunkSystem);
        // The context stays in Relogin after this stage, whereas the Reconnect stage ends in Game.
        Assert.Equal(GlobalContext.ContextType.Relogin, GlobalContext.currContextType);
    }

    [Fact]
    public void ReloginWithoutResetKeepsLogicManagersAndReconnectReturnsToGame()
    {
        using var fx = new AppFixture();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        GlobalContext.Init(GlobalContext.ContextType.Game);
        RegistryTrace.Lines.Clear();
        GlobalContext.Relogin(false);
        // Without a reset the Lua manager and the loaded resources stay, though the scene's parent
        // objects are dropped as before.
        Assert.DoesNotContain("LuaManager.Delete", RegistryTrace.Lines);
        Assert.DoesNotContain("ResLoaderMgr.DoClean", RegistryTrace.Lines);
        Assert.Null(GlobalContext.modelParent);

        var probe = new FlowProbe();
        // Added after the relogin, so its calls come from Reconnect alone, which must send one
        // DoLogout.
        GlobalContext.flowManager!.AddFlowMgr(probe);
        RegistryTrace.Lines.Clear();
        GlobalContext.Reconnect();
        // The network manager gets ReConnect here in place of the DoClean seen in a relogin with
        // reset.
        Assert.Equal(
            ["LoginManager.DoClean", "NetworkManager.ReConnect", "ProtoManager.DoClean", "HttpManager.DoClean"],
            RegistryTrace.Lines);
        Assert.Equal(["DoLogout"], probe.Calls);

        GlobalContext.Init(GlobalContext.ContextType.Reconnect);
        Assert.Equal(GlobalContext.ContextType.Game, GlobalContext.currContextType);
    }

    [Fact]
    public void CleanTearsDownInOrderAndDestroysManagers()
    {
        using var fx = new AppFixture();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        GlobalContext.Init(GlobalContext.ContextType.Game);
        RegistryTrace.Lines.Clear();
        GlobalContext.Clean();
        // Order matters: managers are cleaned before they are deleted, LogManager goes after the
        // others, and the parent object is destroyed last. Unlike a relogin, this also clears the
        // chunk system.
        Assert.Equal(
            ["LoginManager.DoClean", "NetworkManager.DoClean", "ProtoManager.DoClean", "SpCache.DoClean",
             "HUDTitleRender.Clear", "CaseManager.DoClean", "CaseManager.Delete", "ChunkSystem.Clear", "LuaManager.DoClean",
             "LuaManager.Delete", "SceneManager.DoClean", "SceneManager.Delete", "CAtlasMng.ReleaseMaterial", "ResLoaderMgr.DoClean",
             "LogManager.Destroy", "destroy Managers"],
            RegistryTrace.Lines);
        // No frame is stepped before this check, so the object must already be gone when Clean
        // returns.
        Assert.Null(GameObject.Find("Managers"));
        Assert.Null(GlobalContext.chunkSystem);
    }

    [Fact]
    public void DoLoadReadsTunablesAndKeepsLimitsBelowOne()
    {
        using var fx = new AppFixture();
        // A value unlike the configured 0 shows that the limit was kept: 0 is below one and is
        // ignored, so 7 remains.
        GlobalTunables.loadMaxCount = 7;
        var tunables = new KeyValueConfig();
        tunables.SetValue("loadMaxCount", "0");
        tunables.SetValue("UsePool", "2");
        tunables.SetValue("waiMilliseconds", "40");
        tunables.SetValue("isDebugMode", "0");
        ParamConfigHelper.mTestConfig = tunables;
        GlobalConstant.IS_DEBUG_MODE = true;
        // With false, the debug switch in the config is ignored and stays on, although UsePool "2"
        // turns pooling off and the wait becomes 40. Only the call with true applies isDebugMode
        // "0".
        GlobalContext.DoLoad(false);
        Assert.Equal(7, GlobalTunables.loadMaxCount);
        Assert.False(GlobalTunables.usePool);
        Assert.Equal(40, GlobalConstant.WAIT_MILLSECONDS);
        Assert.True(GlobalConstant.IS_DEBUG_MODE);
        GlobalContext.DoLoad(true);
        Assert.False(GlobalConstant.IS_DEBUG_MODE);
        // These are static values changed above, so they are set again here for the tests that
        // follow.
        GlobalConstant.IS_DEBUG_MODE = true;
        GlobalConstant.WAIT_MILLSECONDS = 66;
        GlobalTunables.usePool = true;
        ParamConfigHelper.mTestConfig = null;
    }

    [Fact]
    public void ProgressInfoSetAndError()
    {
        var info = new GlobalContext.ProgressInfo();
        info.Set("a", 0.2f, GlobalContext.ProgressType.LoadRes, 1f);
        info.SetExtraTips(["x"]);
        info.SetError("boom");
        // A later Set must not wipe the tips or the error already stored.
        info.Set("a", 0.3f, GlobalContext.ProgressType.LoadRes, 1f);
        Assert.Equal(["x"], info.extraTips);
        Assert.Equal("boom", info.error);
        // With this message the current type stays LoadRes, yet 0.4 is still recorded under
        // DownloadRes.
        info.Set("unknown message code: #5", 0.4f, GlobalContext.ProgressType.DownloadRes, 1f);
        Assert.Equal(GlobalContext.ProgressType.LoadRes, info.type);
        Assert.Equal(0.4f, info.GetProgressByType(GlobalContext.ProgressType.DownloadRes));
        // The error is cut where "at Foo.Bar()" begins, which leaves the space after "disk". Text
        // without such a part is kept whole.
        info.SetError("System.IO.IOException: disk at Foo.Bar()");
        Assert.Equal("System.IO.IOException: disk ", info.error);
        info.SetError("NullException without trace");
        Assert.Equal("NullException without trace", info.error);
        // Automatic progress is off while an error is set, and clearing the error with null turns
        // it on again.
        Assert.False(info.autoIncrement);
        info.SetError(null);
        Assert.True(info.autoIncrement);
    }
}
