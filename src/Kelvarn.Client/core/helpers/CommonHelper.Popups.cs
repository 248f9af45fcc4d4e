using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public static partial class CommonHelper
{
    private const string LoadingUICameraPath = "Canvas/LoadingUICamera";
    private const string UICameraName = "UICamera";
    private const string PopupLayerName = "PopupLayer";
    private const float MissingCameraDepth = -999f;

    /// <summary>The loading screens' camera object, or null.</summary>
    public static GameObject? GetLoadingUICameraGO() => GameObject.Find(LoadingUICameraPath);

    /// <summary>Destroys the start-up script's object "ScriptObj" at the end of the frame, when there is one.</summary>
    public static void DestroyScriptObj()
    {
        var go = GameObject.Find("ScriptObj");
        if (go != null)
        {
            EngineObject.Destroy(go);
        }
    }

    /// <summary>
    /// Where panels go: the "PopupLayer" of the loading camera when its depth is at least the UI camera's,
    /// otherwise of the UI camera (the camera object itself without such a child); null, logged, without either.
    /// </summary>
    public static Transform? GetUIPopupParent()
    {
        var loading = GetLoadingUICameraGO();
        var ui = GameObject.Find(UICameraName);
        var chosen = loading != null && CameraDepth(loading) >= CameraDepth(ui) ? loading : ui;
        if (chosen == null)
        {
            LogHelper.Error("GetUIPopupParent: can not find UI camera in scene!");
            return null;
        }
        return EngineObject.Alive(chosen.Transform.Find(PopupLayerName)) ?? chosen.Transform;
    }

    private static float CameraDepth(GameObject? go)
    {
        var camera = go == null ? null : go.GetComponent<Camera>();
        return camera == null ? MissingCameraDepth : camera.Depth;
    }

    /// <summary>
    /// Shows the message panel with <paramref name="text"/>; the confirm button (and, with a cancel action, the
    /// cancel button) removes the panel unless <paramref name="dontDestroy"/> and then runs its action.
    /// Null when there is no popup parent or the panel cannot be made.
    /// </summary>
    public static GameObject? ShowMsgPanel(string text, Action? action = null, Action? cancelAction = null,
        bool dontDestroy = false, string? okStr = null, string? cancelStr = null)
    {
        var parent = GetUIPopupParent();
        if (parent == null)
        {
            return null;
        }
        MsgPanelTemplate.EnsureRegistered();
        var panel = BuiltinResources.Instantiate(MsgPanelTemplate.PATH);
        if (panel == null)
        {
            LogHelper.Error("ShowMsgPanel: can not create msg panel!");
            return null;
        }
        var t = panel.Transform;
        t.SetParent(parent, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;

        // Captions not given follow the player's language; the template's stay when the hints have none.
        okStr = string.IsNullOrEmpty(okStr) ? ShellServices.Platform.GetHintMsg(HintMsgTable.Ok) : okStr;
        cancelStr = string.IsNullOrEmpty(cancelStr) ? ShellServices.Platform.GetHintMsg(HintMsgTable.Cancel) : cancelStr;
        var sure = t.Find("btnPanel/sureBtn");
        if (!string.IsNullOrEmpty(okStr) && EngineObject.Alive(EngineObject.Alive(sure)?.GetComponentInChildren<Text>(true)) is { } okText)
        {
            okText.Content = okStr;
        }
        var message = EngineObject.Alive(t.Find("msgText"))?.GetComponent<Text>();
        if (message != null)
        {
            message.Content = text;
        }

        var sureButton = EngineObject.Alive(sure)?.GetComponent<Button>();
        if (sureButton != null)
        {
            sureButton.OnClick.RemoveAllListeners();
            sureButton.OnClick.AddListener(() =>
            {
                if (!dontDestroy)
                {
                    EngineObject.Destroy(panel);
                }
                action?.Invoke();
            });
        }

        var cancel = t.Find("btnPanel/cancelBtn");
        var cancelButton = EngineObject.Alive(cancel)?.GetComponent<Button>();
        if (cancelButton != null)
        {
            cancelButton.OnClick.RemoveAllListeners();
        }
        if (cancel != null)
        {
            cancel.GameObject.SetActive(cancelAction != null);
        }
        // A lone confirm button sits in the middle of its row.
        var sureRect = EngineObject.Alive(sure)?.GameObject.GetComponent<RectTransform>();
        if (cancelAction == null && sureRect != null)
        {
            sureRect.AnchoredPosition = new Vector2(0f, sureRect.AnchoredPosition.y);
        }
        if (!string.IsNullOrEmpty(cancelStr) && EngineObject.Alive(EngineObject.Alive(cancel)?.GetComponentInChildren<Text>(true)) is { } cancelText)
        {
            cancelText.Content = cancelStr;
        }
        if (cancelAction != null && cancelButton != null)
        {
            cancelButton.OnClick.AddListener(() =>
            {
                if (!dontDestroy)
                {
                    EngineObject.Destroy(panel);
                }
                cancelAction();
            });
        }
        return panel;
    }

    /// <summary>An invisible full-screen object under the popup parent that runs the action on every click; null without a popup parent.</summary>
    public static GameObject? ShowClickableMask(Action action)
    {
        var parent = GetUIPopupParent();
        if (parent == null)
        {
            return null;
        }
        var mask = new GameObject("clickableMask");
        var rect = RectTransform.Of(mask);
        mask.Transform.SetParent(parent, true);
        WindowHelper.GetFullScreenSize(out var width, out var height);
        rect.Size = new Vector2(width, height);
        mask.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var button = mask.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        button.OnClick.AddListener(action);
        return mask;
    }

    /// <summary>Switches every input module of the current event system, then restarts the event system itself.</summary>
    public static void SetEventSystemInputEnabled(bool enabled)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem == null)
        {
            return;
        }
        foreach (var module in eventSystem.InputModules)
        {
            module.Enabled = enabled;
        }
        eventSystem.Enabled = false;
        eventSystem.Enabled = true;
    }
}
