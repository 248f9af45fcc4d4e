using Kelvarn.Engine;

namespace Kelvarn.Effect;

/// <summary>
/// The disabled child camera that draws a camera's bloom-tagged objects on request: found by name under the camera
/// or made, with the camera's settings and a transparent clear.
/// </summary>
public static class PrePassCamera
{
    public const string Name = "PrePassCamera";

    /// <summary>
    /// The pre-pass camera of <paramref name="camera"/>, kept in <paramref name="cached"/>. With
    /// <paramref name="placeEveryCall"/> false it is parented and placed only when first found or made.
    /// </summary>
    public static Camera Get(Camera camera, ref Camera? cached, bool placeEveryCall)
    {
        var first = cached == null;
        if (first)
        {
            var child = camera.Transform.Find(Name);
            var go = child != null ? child.GameObject : new GameObject(Name);
            cached = go.GetComponent<Camera>();
            if (cached == null)
            {
                cached = go.AddComponent<Camera>();
            }
        }
        var pre = cached!;
        if (first || placeEveryCall)
        {
            pre.Transform.SetParent(camera.Transform, false);
            pre.Transform.LocalPosition = Vector3.Zero;
            pre.Transform.LocalRotation = Quaternion.Identity;
        }
        pre.CopyFrom(camera);
        pre.ClearFlags = CameraClearFlags.SolidColor;
        pre.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        pre.DepthTextureMode = DepthTextureMode.None;
        pre.Enabled = false;
        return pre;
    }
}
