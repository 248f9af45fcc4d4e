using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The packaged message panel "Msg/msgPanel": a full-screen dimmer that takes every click, a box with the
/// message "msgText" and the button row "btnPanel" holding "sureBtn" and "cancelBtn", each with a caption "Text".
/// </summary>
public static class MsgPanelTemplate
{
    public const string PATH = "Msg/msgPanel";

    /// <summary>Registers the panel among the built-in templates unless the package already has one.</summary>
    public static void EnsureRegistered()
    {
        if (!BuiltinResources.IsRegistered(PATH))
        {
            BuiltinResources.Register(PATH, Build);
        }
    }

    /// <summary>Builds one panel.</summary>
    public static GameObject Build()
    {
        var panel = new GameObject("msgPanel");
        var rect = RectTransform.Of(panel);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);

        Box(panel, "bg", new Vector2(0f, 0f), new Vector2(560f, 300f)).AddComponent<Image>().Color = new Color(0.16f, 0.17f, 0.2f, 0.95f);

        var message = Box(panel, "msgText", new Vector2(0f, 40f), new Vector2(500f, 180f)).AddComponent<Text>();
        message.FontSize = 24;
        message.Alignment = TextAnchor.MiddleCenter;
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.RaycastTarget = false;

        var row = Box(panel, "btnPanel", new Vector2(0f, -100f), new Vector2(500f, 70f));
        AddButton(row, "sureBtn", new Vector2(-110f, 0f), "确定");
        AddButton(row, "cancelBtn", new Vector2(110f, 0f), "取消");
        return panel;
    }

    private static GameObject Box(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rect = RectTransform.Of(go);
        go.Transform.SetParent(parent.Transform, false);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    private static void AddButton(GameObject row, string name, Vector2 position, string caption)
    {
        var go = Box(row, name, position, new Vector2(180f, 60f));
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.85f, 0.62f, 0.25f, 1f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Box(go, "Text", Vector2.Zero, new Vector2(180f, 60f)).AddComponent<Text>();
        text.Content = caption;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }
}
