using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// The scene objects the message panels look for: an overlay "Canvas" holding the loading camera with its
/// "PopupLayer", an optional "UICamera" with its own canvas and layer, and an event system with a pointer module.
/// </summary>
internal sealed class PopupScene
{
    public PopupScene(bool loading = true, bool ui = true, float loadingDepth = 0f, float uiDepth = 0f)
    {
        EventSystem = new GameObject("EventSystem");
        EventSystem.AddComponent<EventSystem>();
        EventSystem.AddComponent<StandaloneInputModule>();
        if (loading)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            LoadingCamera = Child(canvas, "LoadingUICamera");
            LoadingCamera.AddComponent<Camera>().Depth = loadingDepth;
            LoadingPopup = Child(LoadingCamera, "PopupLayer");
            RectTransform.Of(LoadingPopup).StretchToParent();
        }
        if (ui)
        {
            UiCamera = new GameObject("UICamera");
            UiCamera.AddComponent<Camera>().Depth = uiDepth;
            UiCamera.AddComponent<Canvas>().SortingOrder = -1;
            UiPopup = Child(UiCamera, "PopupLayer");
        }
    }

    public GameObject EventSystem { get; }
    public GameObject? LoadingCamera { get; }
    public GameObject? LoadingPopup { get; }
    public GameObject? UiCamera { get; }
    public GameObject? UiPopup { get; }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>The screen point at the centre of an element.</summary>
    public static Vector2 CentreOf(Transform element)
    {
        var corners = new Vector3[4];
        RectTransform.Of(element.GameObject).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) * 0.5f, (corners[0].y + corners[2].y) * 0.5f);
    }
}
