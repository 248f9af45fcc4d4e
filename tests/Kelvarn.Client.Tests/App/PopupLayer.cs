/*
 * Builds the scene objects that message panels attach to and reaches into those panels by child
 * path, so a test can read the text or press confirm as a player would. The paths must match the
 * panel's layout, or the lookup fails.
 */
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.App;

/// <summary>A UI camera with the popup layer where message panels appear, and the panels shown there.</summary>
internal sealed class PopupLayer
{
    public PopupLayer()
    {
        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>();
        camera.AddComponent<Canvas>();
        Layer = PopupScene.Child(camera, "PopupLayer");
    }

    public GameObject Layer { get; }

    /// <summary>
    /// Reads the layer anew on each call and leaves out destroyed objects.
    /// </summary>
    public GameObject[] Panels => Layer.Transform.GetChildren().Select(t => t.GameObject).Where(EngineObject.IsAlive).ToArray();

    public static string TextOf(GameObject panel) => panel.Transform.Find("msgText")!.GetComponent<Text>()!.Content;

    public static bool HasCancel(GameObject panel) => panel.Transform.Find("btnPanel/cancelBtn")!.GameObject.ActiveSelf;

    public static void Confirm(GameObject panel) => panel.Transform.Find("btnPanel/sureBtn")!.GetComponent<Button>()!.OnClick.Invoke();
}
