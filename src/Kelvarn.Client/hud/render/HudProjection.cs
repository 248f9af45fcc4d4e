using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Maps a world point seen by the main camera into the UI camera's world space, where HUD quads are anchored:
/// viewport x and y spread over the orthographic view, the depth kept inside the UI camera's clip range.
/// </summary>
public static class HudProjection
{
    /// <summary>
    /// With <paramref name="cullOutside"/>, a point before the main camera's near plane or past its far plane gets
    /// a depth beyond the UI camera's far plane, so it is not drawn.
    /// </summary>
    public static Vector3 ToUiSpace(Camera main, Camera ui, Vector3 world, bool cullOutside, Vector3 origin)
    {
        var v = main.WorldToViewportPoint(world);
        var s = ui.OrthographicSize;
        var near = ui.NearClipPlane;
        var far = ui.FarClipPlane;
        var x = (v.x - 0.5f) * ui.Aspect * s * 2f;
        var y = (v.y - 0.5f) * s * 2f;
        var z = Math.Clamp(v.z, near + 1f, Math.Max(near + 1f, far - 1f));
        if (cullOutside && (v.z > main.FarClipPlane || v.z < main.NearClipPlane))
        {
            z = far + 1f;
        }

        return new Vector3(x, y, z) + origin;
    }
}
