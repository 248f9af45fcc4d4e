/*
 * Takes the client from the launch picture to the start of the node chain. OnCreated shows the
 * picture on a cold start; OnStarted then sets up the application and either registers ShowWindow
 * for an event or calls it at once. Meanwhile the WaitForChannel routine polls the configuration
 * and starts the chain when a channel key appears. The context type chooses the path, and bShowRes
 * keeps that choice for ShowWindow and OnDestroying.
 */
using System.Collections;
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Script of the first scene "loading": on a cold start sets the application up and creates the base managers,
/// shows the loading window and, once the platform configuration names the channel, runs the chain "InitLoad".
/// </summary>
public class LoadingScript : ScriptBehaviour
{
    private bool bShowRes;
    private BaseLodingWindow? loading;

    /// <summary>The window this script drives.</summary>
    public BaseLodingWindow? window => loading;

    protected override void OnCreated()
    {
        if (GlobalContext.currContextType == GlobalContext.ContextType.None)
        {
            ShowLaunchPicture();
        }
    }

    // The first frames show the launch picture, before any manager or window exists.
    private static void ShowLaunchPicture()
    {
        var sprite = StreamingPicture.Load(StreamingPicture.LaunchPath);
        var bg = EngineObject.Alive(CommonHelper.GetLoadingUICameraGO())?.Transform.Find("bg");
        var image = EngineObject.Alive(bg)?.GameObject.GetComponent<Image>();
        if (sprite == null || image == null)
        {
            return;
        }

        StreamingPicture.Show(image, sprite);
        // The image was found through bg, so bg cannot be null here.
        EngineObject.Alive(bg!.Find("tips"))?.GameObject.SetActive(false);
    }

    protected override void OnStarted()
    {
        // Formatting and parsing that name no culture follow en-US from here on, whatever the
        // device language: 1.5 is written with a point.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ShellServices.Report = ReportService.Instance;
        ReportMgr.OnInit(false);
        ReportMgr.OnActiviteGame();
        // Read before GlobalContext.Init is given the Start context, because None is what marks a
        // cold start.
        var cold = GlobalContext.currContextType == GlobalContext.ContextType.None;
        if (cold)
        {
            LogHelper.Check("Loading -> Login");
            GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
            GlobalConstant.LOCAL_RES_PATH = string.Empty;
            WindowHelper.InitResolution();
            Application.TargetFrameRate = 30;
            Application.Orientation = ScreenOrientation.AutoRotation;
            Application.AutorotateToLandscapeLeft = true;
            Application.AutorotateToLandscapeRight = true;
            Application.AutorotateToPortrait = false;
            Application.AutorotateToPortraitUpsideDown = false;
            Application.SleepTimeout = Application.SleepTimeoutNeverSleep;
            FitBackground();
            GlobalContext.Init(GlobalContext.ContextType.Start);
        }

        FitBackground();

        // Read again after the set-up above. In the Start context the window waits for the event;
        // in any other it is shown immediately.
        bShowRes = GlobalContext.currContextType == GlobalContext.ContextType.Start;
        if (bShowRes)
        {
            EventDispatcher.Instance.Register(KvEventType.OnShowLoadingWindow, ShowWindow);
        }
        else
        {
            ShowWindow(0);
        }

        LogHelper.Check("LoadingScript.Start");
        StartRoutine(WaitForChannel());
    }

    /// <summary>
    /// The argument is ignored; it is there to fit the event's handler signature, so the direct
    /// call passes 0.
    /// </summary>
    public void ShowWindow(long _)
    {
        loading = bShowRes ? new ResWindow() : new LoadingWindow();
        loading.Init();
    }

    /// <summary>
    /// Until ShowWindow has run there is no window, and the frame does nothing.
    /// </summary>
    protected override void Loop() => loading?.Loop();

    protected override void OnDestroying()
    {
        loading?.Uninit();
        if (EngineObject.IsAlive(GlobalContext.videoCamera))
        {
            GlobalContext.videoCamera!.SetActive(false);
        }

        GlobalContext.videoCamera = null;
        // Mirrors the registration in OnStarted, which happens only when bShowRes is set. The
        // dispatcher may be gone before this script is, hence the alive test.
        if (bShowRes && EngineObject.IsAlive(GlobalContext.eventDispatcher))
        {
            GlobalContext.eventDispatcher!.UnRegister(KvEventType.OnShowLoadingWindow, ShowWindow);
        }
    }

    // The launch background covers the screen width at the design height; its tips fill the screen.
    private static void FitBackground()
    {
        var bg = EngineObject.Alive(CommonHelper.GetLoadingUICameraGO())?.Transform.Find("bg");
        if (bg == null)
        {
            return;
        }

        CommonHelper.SetSizeFitScreen(bg.GameObject.GetComponent<RectTransform>());
        CommonHelper.SetSizeFullScreen(EngineObject.Alive(bg.Find("tips"))?.GameObject.GetComponent<RectTransform>());
    }

    /// <summary>
    /// Runs as a routine so that frames go on while the key is missing: each pass yields once and
    /// looks again on the next frame. A key that is already present starts the chain without any
    /// wait.
    /// </summary>
    private IEnumerator WaitForChannel()
    {
        while (string.IsNullOrEmpty(LogManager.Instance.GetPlatFormCfg().GetValue("channelKey")))
        {
            yield return null;
        }

        LogHelper.Check("LoadingScript.Start");
        // The platform handler is set up before Run, so the chain's nodes start with it in place.
        ShellServices.Platform.InitPlatformHandler();
        ChainNodeManager.Instance.Run();
    }
}
