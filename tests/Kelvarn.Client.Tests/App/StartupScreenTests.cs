/*
 * Runs the start-up from the loading scene against a local central server and judges it by what
 * reaches the screen: open panels, drawn text, sprites and the recorder's list of cameras and
 * draws. BootScene does the shared set-up, after which the tests step the host until a chain node,
 * panel or window is there. Server faults are set before the scene loads, so the chain meets them
 * on its normal path. Clicks go through the host's device, so the layout and hit testing of the
 * real panels take part as well.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.App;

/// <summary>The start-up as the player sees it: the loading scene, its windows and the real panels, headless.</summary>
[Collection("Engine")]
public sealed class StartupScreenTests
{
    private static string CentralRoot => Path.Combine(AppFixture.ContentRoot, "central");

    /// <summary>A fixture whose panels are the real ones, with the loading scene loaded against <paramref name="serverKey"/>.</summary>
    private static AppFixture BootScene(string serverKey)
    {
        // The order matters: the real panel service is put in after the fixture is built, and the
        // platform settings with the server address are written before the scene loads and the
        // chain reads them. The single step gives the first frame, which the launch picture test
        // inspects.
        var fx = new AppFixture();
        ShellServices.Panels = new MsgPanelService();
        AppFixture.WritePlatform(serverKey);
        LoadingTemplates.RegisterLoadingScene();
        SceneLoader.Load(GlobalConstant.SCENE_LOADING);
        fx.Host.Step();
        return fx;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed again before
        // returning, so nothing answers there until a test opens a server on that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Accepts the panel with or without the "(Clone)" suffix; null means that no panel is found
    /// under the popup layer.
    /// </summary>
    private static GameObject? OpenPanel() => GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel(Clone)")
        ?? GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel");

    private static string[] Active() => ChainNodeManager.Instance.activeNodes.Select(n => n.name).ToArray();

    /// <summary>The characters the label draws, line by line, read from the glyph quads of the mesh the renderer takes.</summary>
    private static string[] DrawnLines(Text label)
    {
        // Called for its effect: the layout read on the next line belongs to the mesh built here.
        label.GetMesh();
        var layout = label.LastLayout;
        Assert.NotNull(layout);
        // Quads come line by line, left to right; spaces draw nothing, so they are not in the lines.
        var lines = new List<StringBuilder>();
        var lastX = 0f;
        foreach (var q in layout!.Quads)
        {
            // A quad whose x is smaller than the one before starts a new line. Boxes at x 0, 12,
            // 24, 0, 12 give one line of three characters and one of two.
            if (lines.Count == 0 || q.Box.x < lastX)
            {
                lines.Add(new StringBuilder());
            }
            lastX = q.Box.x;
            // Goes through the code point, so a character outside the basic plane is added as its
            // full surrogate pair.
            lines[^1].Append(char.ConvertFromUtf32(q.Codepoint));
        }
        return lines.Select(l => l.ToString()).ToArray();
    }

    [Fact]
    public void AnUnreachableCentralServerShowsTheRetryPanelAndItsConfirmRetries()
    {
        var port = FreePort();
        using var fx = BootScene("http://127.0.0.1:" + port + "/");
        Assert.True(fx.Host.RunUntilWithWorkers(() => OpenPanel() != null, 3000), "no panel on screen");
        var panel = OpenPanel()!;
        Assert.Equal("下载 publish.json 失败，请重试", panel.Transform.Find("msgText")!.GetComponent<Text>()!.Content);
        Assert.Equal(NodeDefine.GetServerMD5, Active().Last());

        // Opened on the very port that failed, and only after the panel is up, so the retry uses
        // the same address and now finds a server.
        using var server = new CentralServer(CentralRoot, port);
        // Clicks the button's centre on the screen instead of calling its handler, so a covered or
        // misplaced button fails the test.
        fx.Host.Device.Click(Core.PopupScene.CentreOf(panel.Transform.Find("btnPanel/sureBtn")!));
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua, 3000),
            "start-up did not go on after the confirm: " + string.Join(",", Active()));
        Assert.Null(OpenPanel());
        Assert.Contains(server.Requests, r => r.Path == CentralServer.VersionPath("publish"));
    }

    [Fact]
    public void AFailingServerListPutsItsErrorLineOnTheScreen()
    {
        using var server = new CentralServer(CentralRoot);
        server.Route(CentralServer.ServerListPath("publish")).Status = 500;
        using var fx = BootScene(server.BaseUrl);
        // The chain waits at its last step; the error must still be on screen when it does.
        Assert.True(fx.Host.RunUntilWithWorkers(() => Active().LastOrDefault() == NodeDefine.InitLua
            && server.Requests.Count(r => r.Path == CentralServer.ServerListPath("publish")) == 4, 3000), "server list not tried");
        fx.Host.RunFrames(5);
        var window = StartupWindow();
        var label = window!.window!.Transform.Find("txt_tips")!.GetComponent<Text>()!;
        var lines = DrawnLines(label);
        // Looks at the drawn glyphs, not at Content, so text that is set but not drawn does not
        // count. Both parts must stand on one line, and neither search string holds a space,
        // because DrawnLines drops them.
        Assert.Contains(lines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("publish.json", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLaunchPictureShowsOnTheFirstFrameAndTheWindowBackgroundWithTheWindow()
    {
        using var server = new CentralServer(CentralRoot);
        using var fx = BootScene(server.BaseUrl);
        var launch = GameObject.Find("Canvas/LoadingUICamera/bg")!.GetComponent<Image>()!;
        Assert.NotNull(launch.Sprite);
        Assert.Equal((1280, 720), (launch.Sprite!.Texture.Width, launch.Sprite.Texture.Height));
        Assert.False(GameObject.Find("Canvas/LoadingUICamera/bg")!.Transform.Find("tips")!.GameObject.ActiveSelf);

        // The window can be missing or not yet loaded at first; the null-safe comparison treats
        // both as "keep waiting".
        Assert.True(fx.Host.RunUntilWithWorkers(() => StartupWindow()?.loaded == true, 3000), "no start-up window");
        var background = StartupWindow()!.background!;
        Assert.NotNull(background.Sprite);
        Assert.Equal("loadingBg", background.Sprite!.Texture.Name);
    }

    [Fact]
    public void TheLoadingScreensAreSeenThroughTheirOwnCameraAboveTheSceneWithoutDrawingTheSceneAgain()
    {
        using var server = new CentralServer(CentralRoot);
        using var fx = BootScene(server.BaseUrl);
        var sceneCamera = new GameObject("SceneCamera").AddComponent<Camera>();
        sceneCamera.Transform.Position = new Vector3(0f, 0f, -5f);
        // One triangle in view of the scene camera at z -5. Its name is what identifies the draw
        // in the recorder, so the check can tell which camera drew it.
        var cube = new Mesh("cube") { Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)] };
        cube.SetIndices([0, 2, 1]);
        cube.RecalculateBounds();
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = cube;
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Kelvarn/Unlit")!);
        // The window alone is not enough: the LoadingScene node sets the camera depth, so it must
        // be done as well. The step after this records a frame rendered with the final depth.
        Assert.True(fx.Host.RunUntilWithWorkers(() => StartupWindow()?.loaded == true
            && ChainNodeManager.Instance.FindNode(NodeDefine.LoadingScene)?.isDone == true, 3000), "no start-up window");
        fx.Host.Step();

        var loadingCamera = CommonHelper.GetLoadingUICameraGO()!.GetComponent<Camera>()!;
        Assert.Equal(12f, loadingCamera.Depth);
        var recorder = fx.Host.Recorder;
        // The order is part of the check: the loading camera, at depth 12, renders after the scene
        // camera and so lands on top.
        Assert.Equal(new[] { "SceneCamera", "LoadingUICamera" }, recorder.CamerasRendered.ToArray());
        Assert.Contains(recorder.Draws, d => d.Camera == "SceneCamera" && d.Mesh == "cube");
        // The loading camera draws no mesh at all; its canvas is recorded separately, which is why
        // the canvas is looked up in Canvases.
        Assert.DoesNotContain(recorder.Draws, d => d.Camera == "LoadingUICamera");
        var canvas = Assert.Single(recorder.Canvases, c => c.Canvas == "Canvas");
        Assert.Equal("LoadingUICamera", canvas.Camera);
        // An orthographic camera shows the canvas where its pixel layout is: the start-up window's clicks land too.
        var corner = canvas.ScreenFromCanvas.MultiplyPoint(new Vector3(100f, 50f, 0f));
        // The canvas point (100, 50) must land on screen pixel (100, 50), to two decimals. With
        // any shift or scale, clicks would miss what is drawn.
        Assert.Equal(100f, corner.x, 2);
        Assert.Equal(50f, corner.y, 2);
        Assert.Same(CommonHelper.GetLoadingUICameraGO()!.Transform.Find("PopupLayer"), CommonHelper.GetUIPopupParent());
    }

    /// <summary>
    /// Gives null while there is no LoadingScript or while its window is of another type, so it can
    /// be polled from the first frame.
    /// </summary>
    private static ResWindow? StartupWindow() =>
        GameObject.FindFirstComponent<LoadingScript>()?.window as ResWindow;
}
