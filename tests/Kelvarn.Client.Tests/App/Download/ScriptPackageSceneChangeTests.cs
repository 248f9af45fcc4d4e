using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App.Download;

/// <summary>A scene change whose in-game script package is only on the content server, fetched by the real downloader.</summary>
[Collection("Engine")]
public sealed class ScriptPackageSceneChangeTests
{
    /// <summary>The offline game stage over the download world: the registry's start and update stages, the sample tables, the hub's managers.</summary>
    private static void EnterGameStage(DownloadWorld w)
    {
        GlobalConstant.IS_NETWORK = false;
        FlowManager.ResetSeams();
        FlowManager.sceneLoader = new EngineSceneLoader();
        GlobalContext.Init(GlobalContext.ContextType.Start);
        GlobalContext.Init(GlobalContext.ContextType.Update);
        StreamManager.tableSource = new Kelvarn.Config.FolderConfigTableSource(AppFixture.ContentRoot);
        Task? tables = null;
        MainThread.Post(() => tables = GlobalContext.streamcfgManager.LoadAllConfigTextAssets());
        w.App.RunUntil(() => tables is { IsCompleted: true }, "the tables");
        GlobalContext.currContextType = GlobalContext.ContextType.Game;
        GlobalContext.sceneManager!.DoLoad();
        // Script packages come from the download world's version manager and downloader.
        ResourceSeams.Paths = w.Version;
        ResourceSeams.Downloader = w.Downloader;
    }

    [Theory]
    // A lasting failure (a status, an answer cut short) ends the change in the download error's panel.
    [InlineData(500, null)]
    [InlineData(0, null)]
    // One failure is retried after its back-off and the change goes on into the scene.
    [InlineData(500, 1)]
    public void AnInGameScriptPackageThatDoesNotDownloadEndsTheSceneChangeInItsError(int status, int? faultTimes)
    {
        using var w = new DownloadWorld();
        using var scripts = new BareScripts();
        var package = PackageDownloadTests.ServeFailingPackage(w, status, faultTimes);
        BundleDownloadTests.UseHint(MessageCode.ERROR_RESOURCES_DOWNLOAD_AB, "资源{0}下载失败");
        var tables = StreamManager.tableSource;
        try
        {
            EnterGameStage(w);
            TestParams.Use("{\"maxRetryDownloadCount\":2}");
            w.Downloader.InitDownloadParam();
            var flow = GlobalContext.flowManager!;

            flow.ChangeScene(1001, Vector3.Zero, 0, 0, 0);
            w.App.RunUntil(() => !flow.isRunning, "the change to end", 3000);

            var arrives = faultTimes is not null;
            Assert.Equal(arrives ? 2 : 3, w.Hits(DownloadWorld.ResPath(package)));
            Assert.Equal(arrives, ResLoaderMgr.Instance.luaCaches.ContainsKey("fight.lua"));
            Assert.Equal(arrives, ChainNodeManager.Instance.FindNode(NodeDefine.StartChangeSceneFlow)?.isDone == true);
            Assert.Equal(arrives, flow.isHeroShow);
            var panel = EngineObject.Alive(CommonHelper.GetUIPopupParent()?.Find("msgPanel"));
            Assert.Equal(arrives ? null : "资源lua_ingame下载失败", panel?.Find("msgText")?.GetComponent<Text>()?.Content);
            if (arrives)
            {
                return;
            }
            // Its confirmation goes back to the login, which fetches the packages again.
            var chains = new List<string>();
            EventDispatcher.Instance.Register(KvEventType.OnFlowNodeExcute, (ParamsDelegate)(args => chains.Add((string)args[0])));
            panel!.Find("btnPanel/sureBtn")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Contains(NodeDefine.LoginOutGame, chains);
        }
        finally
        {
            TestParams.Clear();
            StreamManager.tableSource = tables;
            FlowManager.ResetSeams();
        }
    }
}
