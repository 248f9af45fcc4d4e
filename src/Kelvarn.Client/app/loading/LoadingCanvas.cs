/*
 * Keeps one canvas object across scene changes and shows or hides the scene-change window on it.
 * The first read of Instance builds the canvas through Load, which leaves it inactive;
 * ShowOrHideLoadingWindow then switches it, while the frame, disable and destroy callbacks are
 * passed on to the window. Destroying the canvas clears the static reference, so a later read
 * builds a new one.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The persistent canvas on which the scene-change window shows; created once and kept.</summary>
public class LoadingCanvas : Behaviour
{
    public const string CanvasPath = "Loading/Canvas.prefab";

    private static LoadingCanvas? _instance;
    private LoadingWindow? mLoadingWindow;
    private GameObject? mCanvanGo;

    /// <summary>The canvas; the first call builds it.</summary>
    public static LoadingCanvas? Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                // Load returns early when there is no template, so the getter can still give null
                // and the next read tries again.
                Load();
            }

            return _instance;
        }
    }

    public static bool Exists => IsAlive(_instance);

    /// <summary>The scene-change window is on the screen.</summary>
    public static bool IsShowing => IsAlive(_instance) && EngineObject.Alive(_instance!.mCanvanGo)?.ActiveSelf == true;

    public LoadingWindow? window => mLoadingWindow;

    private static void Load()
    {
        var go = LoadingTemplates.Instantiate(CanvasPath);
        if (go == null)
        {
            return;
        }

        go.Name = "Canvas";
        var canvas = go.AddComponent<LoadingCanvas>();
        _instance = canvas;
        GlobalContext.loadingCanvas = canvas;
        CommonHelper.SetSizeFitScreen(EngineObject.Alive(go.Transform.Find("LoadingUICamera/bg"))?.GameObject.GetComponent<RectTransform>());
        // The window does not exist yet, so a disable callback raised here finds nothing to reset.
        go.SetActive(false);
        canvas.mCanvanGo = go;
        canvas.InitLoadingWindow(go.Transform);
        DontDestroyOnLoad(go);
    }

    public void InitLoadingWindow(Transform canvas)
    {
        if (mLoadingWindow is not null)
        {
            mLoadingWindow.ResetLoading();
            return;
        }

        mLoadingWindow = new LoadingWindow { parentCans = canvas };
        mLoadingWindow.Init();
    }

    public void ShowOrHideLoadingWindow(bool isShow)
    {
        // Comes before the early return, so the progress record is emptied even when the
        // visibility stays the same.
        GlobalContext.progressInfo.Clear();
        if (mCanvanGo == null || mCanvanGo.ActiveSelf == isShow)
        {
            return;
        }

        mCanvanGo.SetActive(isShow);
        var hub = EngineObject.Alive(GlobalContext.sceneManager);
        if (hub != null)
        {
            hub.IsSceneLoadIng = isShow;
        }
        if (isShow)
        {
            // Load has already created the window, so this normally only resets it before a new
            // background is chosen.
            InitLoadingWindow(mCanvanGo.Transform);
            mLoadingWindow?.UpdateBg();
        }
        else
        {
            mLoadingWindow?.ReleasePicture();
        }
    }

    protected override void OnFrame() => mLoadingWindow?.Loop();

    protected override void OnDisabled() => mLoadingWindow?.ResetLoading();

    protected override void OnDestroying()
    {
        mLoadingWindow?.Uninit();
        mLoadingWindow = null;
        // Only the current canvas clears the reference; a different instance being destroyed
        // leaves it alone.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
