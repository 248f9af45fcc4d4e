using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The loading scene's canvas and the window templates, built in code with the child names the windows look up,
/// until the resource subsystem loads the real templates ("Loading/reswindow.prefab", "Loading/loading.prefab").
/// </summary>
public static class LoadingTemplates
{
    public const string ResWindowPath = "Loading/reswindow.prefab";
    public const string LoadingWindowPath = "Loading/loading.prefab";

    /// <summary>Registers the scene "loading": a canvas "Canvas" with "LoadingUICamera/bg/tips", "LoadingUICamera/PopupLayer" and the start-up script.</summary>
    public static void RegisterLoadingScene() => SceneLoader.Register(GlobalConstant.SCENE_LOADING, _ => BuildLoadingScene());

    public static void BuildLoadingScene()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        Stretch(canvasGo);
        var camera = LoadingCamera(canvasGo);
        var bg = Child(camera, "bg");
        Stretch(bg);
        bg.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 1f);
        var tips = Child(bg, "tips");
        Stretch(tips);
        // Panels go here, above every window the start-up script puts under the camera.
        Stretch(Child(camera, "PopupLayer"));
        new GameObject("LoadingScript").AddComponent<LoadingScript>();
    }

    /// <summary>A new instance of the template at <paramref name="path"/>; null for an unknown path.</summary>
    public static GameObject? Instantiate(string path) => path switch
    {
        ResWindowPath => BuildResWindow(),
        LoadingWindowPath => BuildLoadingWindow(),
        LoadingCanvas.CanvasPath => BuildCanvas(),
        _ => null,
    };

    private static GameObject BuildResWindow()
    {
        var root = new GameObject("reswindow(Clone)");
        Stretch(root);
        var bg = Child(root, "bg");
        Stretch(bg);
        var img = Child(bg, "img_bg");
        Stretch(img);
        img.AddComponent<Image>().Color = new Color(0.12f, 0.16f, 0.26f, 1f);
        Label(root, "t_top", "Kelvarn", new Vector2(0.5f, 0.9f), 36, TextAnchor.MiddleCenter, new Vector2(600f, 60f));
        // Room for the tips and the "Error: ..." line the progress record appends, wrapped.
        Label(root, "txt_tips", string.Empty, new Vector2(0.5f, 0.26f), 24, TextAnchor.MiddleCenter, new Vector2(1100f, 120f)).HorizontalOverflow = HorizontalWrapMode.Wrap;
        Label(root, "txt_progress", string.Empty, new Vector2(0.5f, 0.15f), 22, TextAnchor.MiddleCenter, new Vector2(200f, 36f));
        ProgressBar(root, "sl_progress", 16f);
        var ver = Child(root, "ver");
        Label(ver, "t_ver", "App", new Vector2(0.06f, 0.05f), 18, TextAnchor.MiddleLeft, new Vector2(120f, 28f));
        Label(ver, "txt_ver", string.Empty, new Vector2(0.12f, 0.05f), 18, TextAnchor.MiddleLeft, new Vector2(120f, 28f));
        Stretch(ver);
        var resver = Child(root, "resver");
        Stretch(resver);
        Label(resver, "t_sver", "Res", new Vector2(0.22f, 0.05f), 18, TextAnchor.MiddleLeft, new Vector2(120f, 28f));
        Label(resver, "txt_sver", string.Empty, new Vector2(0.28f, 0.05f), 18, TextAnchor.MiddleLeft, new Vector2(120f, 28f));
        Label(root, "versionInfo", string.Empty, new Vector2(0.76f, 0.05f), 18, TextAnchor.MiddleRight, new Vector2(500f, 28f));
        return root;
    }

    private static GameObject BuildCanvas()
    {
        var go = new GameObject("Canvas(Clone)");
        go.AddComponent<Canvas>().SortingOrder = 100;
        go.AddComponent<CanvasScaler>();
        Stretch(go);
        var camera = LoadingCamera(go);
        var bg = Child(camera, "bg");
        Stretch(bg);
        return go;
    }

    private static GameObject BuildLoadingWindow()
    {
        var root = new GameObject("loading(Clone)");
        Stretch(root);
        var bg = Child(root, "bg");
        Stretch(bg);
        bg.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.14f, 1f);
        Label(root, "txt_tips", string.Empty, new Vector2(0.5f, 0.3f), 22, TextAnchor.MiddleCenter, new Vector2(1000f, 60f)).HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The progress tips with their download figures and "Error: ..." line.
        Label(root, "txt_loading", string.Empty, new Vector2(0.5f, 0.19f), 22, TextAnchor.MiddleCenter, new Vector2(1100f, 100f)).HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The percent reads just right of the bar's end, clear of its fill.
        var percent = RectTransform.Of(Label(root, "txt_progress", string.Empty, new Vector2(0.5f, 0.1f), 22, TextAnchor.MiddleLeft, new Vector2(120f, 36f)).GameObject);
        percent.Pivot = new Vector2(0f, 0.5f);
        percent.AnchoredPosition = new Vector2(BarWidth / 2f + 16f, 0f);
        Child(root, "tran_circle");
        ProgressBar(root, "Slider", 12f);
        return root;
    }

    /// <summary>
    /// The loading screens' camera "LoadingUICamera" and the canvas seen through it. It draws no scene objects and
    /// clears only depth, so the loading UI shows over the scene cameras by its depth; the windows under it sit between
    /// its clip planes.
    /// </summary>
    private static GameObject LoadingCamera(GameObject canvasGo)
    {
        var go = Child(canvasGo, "LoadingUICamera");
        Stretch(go);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 0;
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(go);
        return go;
    }

    private static void Stretch(GameObject go)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    private const float BarWidth = 900f;

    // A read-only bar along the bottom; its fill grows from the left.
    private static void ProgressBar(GameObject parent, string name, float height)
    {
        var slider = Child(parent, name);
        var sliderRect = RectTransform.Of(slider);
        sliderRect.AnchorMin = sliderRect.AnchorMax = new Vector2(0.5f, 0.1f);
        sliderRect.SizeDelta = new Vector2(BarWidth, height);
        slider.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.3f, 1f);
        var fill = Child(slider, "Fill");
        var fillRect = RectTransform.Of(fill);
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = new Color(0.35f, 0.75f, 0.95f, 1f);
        var bar = slider.AddComponent<Slider>();
        bar.Interactable = false;
        bar.FillRect = fillRect;
    }

    private static Text Label(GameObject parent, string name, string text, Vector2 anchor, int size, TextAnchor alignment, Vector2 extent)
    {
        var go = Child(parent, name);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = extent;
        var label = go.AddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = new Color(0.92f, 0.93f, 0.96f, 1f);
        return label;
    }
}
