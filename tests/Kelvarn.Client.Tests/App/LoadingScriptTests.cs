/*
 * Runs the loading scene in the headless fixture, from the platform file on disk to the chain of
 * start-up nodes and the window that shows its progress. The order matters: platform.txt is
 * written and the scene's templates are registered before SceneLoader.Load, because the loading
 * script works from both. Frames are then stepped until the chain reaches a known node, or long
 * enough to show that it stays idle.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class LoadingScriptTests
{
    [Fact]
    public void ColdStartShowsTheStartupWindowWithMovingPercentage()
    {
        using var fx = new AppFixture();
        using var scripts = new BareScripts();
        using var server = new CentralServer(Path.Combine(AppFixture.ContentRoot, "central"));
        AppFixture.WritePlatform(server.BaseUrl);
        LoadingTemplates.RegisterLoadingScene();
        SceneLoader.Load(GlobalConstant.SCENE_LOADING);
        Assert.True(fx.Host.RunUntil(() => GlobalContext.currContextType == GlobalContext.ContextType.Start, 5));
        var script = GameObject.FindFirstComponent<LoadingScript>()!;

        var shown = new List<string>();
        // The condition doubles as a sampler: it runs again and again while frames pass, noting
        // the percentage once the window has loaded, and ends the run when InitLua is the newest
        // active node.
        Assert.True(fx.Host.RunUntilWithWorkers(() =>
        {
            if (script.window is ResWindow w && w.loaded)
            {
                shown.Add(w.progressText);
            }

            return ChainNodeManager.Instance.activeNodes.LastOrDefault()?.name == NodeDefine.InitLua;
        }, 1000));
        fx.Host.RunFrames(5);
        var window = Assert.IsType<ResWindow>(script.window);
        Assert.Equal("正在加载资源", window.tipsText);
        Assert.Equal("Kelvarn", window.window!.Transform.Find("t_top")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Contains("0%", shown);
        // Three different values show that the percentage moves in steps and does not jump from 0%
        // to the end.
        Assert.True(shown.Distinct().Count() >= 3, string.Join(",", shown.Distinct()));
        Assert.NotNull(GameObject.Find("Canvas/LoadingUICamera/reswindow(Clone)"));

        // The reports of the start-up go to the report manager: the shell's recording stand-in keeps none, so a
        // long run does not grow a list nobody reads.
        Assert.IsType<ReportService>(ShellServices.Report);
        Assert.Empty(ShellServices.Local.Reports);

        // The cold start applied the screen size and fitted the launch background to it.
        Assert.Contains(fx.Log, l => l.Contains("InitResolution width = ", StringComparison.Ordinal));
        WindowHelper.GetFullScreenSize(out var width, out var height);
        var bg = GameObject.Find("Canvas/LoadingUICamera/bg")!.GetComponent<RectTransform>()!;
        // The background takes the design height, while its tips child below takes the height of
        // the screen.
        Assert.Equal(new Vector2(width, WindowHelper.DesignHeight), bg.Size);
        Assert.Equal(new Vector2(width, height), bg.Transform.Find("tips")!.GameObject.GetComponent<RectTransform>()!.Size);
    }

    [Fact]
    public void WithoutAChannelKeyTheChainDoesNotStart()
    {
        using var fx = new AppFixture();
        // Names a region but no channelKey, the one setting this test is about.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "platform.txt"), "{\"appRegion\":\"CN\"}");
        LoadingTemplates.RegisterLoadingScene();
        SceneLoader.Load(GlobalConstant.SCENE_LOADING);
        fx.Host.RunUntilWithWorkers(() => LogManager.Instance.platformConfigLoad.IsCompleted, 200);
        // The configuration has had time to load by now, so an empty chain after ten more frames
        // points to the missing key.
        fx.Host.RunFrames(10);
        Assert.Empty(ChainNodeManager.Instance.activeNodes);
        // Setting the key in the live configuration is enough: the script is still waiting for it
        // and starts the chain at InitLoad within two frames, without a reload of the scene.
        LogManager.Instance.GetPlatFormCfg().SetValue("channelKey", "publish");
        fx.Host.RunFrames(2);
        Assert.Contains(ChainNodeManager.Instance.activeNodes, n => n.name == NodeDefine.InitLoad);
    }
}
