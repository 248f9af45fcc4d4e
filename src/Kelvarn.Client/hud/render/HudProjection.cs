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
    public static Vector3 ToUiSpace(Camera main, Camera ui, Vector3 world, bool cullOutside, Vector3 origin) =>
        HudView.Of(main, ui).ToUiSpace(world, cullOutside, origin);
}

/// <summary>
/// What the projection of a HUD anchor reads from both cameras, taken once: the main camera's matrices and pixel
/// size and the UI camera's view volume. Two equal views project every point alike, which is how a still camera is
/// told from a moved one.
/// </summary>
public readonly struct HudView : IEquatable<HudView>
{
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly int _pixelWidth;
    private readonly int _pixelHeight;
    private readonly float _mainNear;
    private readonly float _mainFar;
    private readonly float _uiSize;
    private readonly float _uiAspect;
    private readonly float _uiNear;
    private readonly float _uiFar;

    private HudView(Camera main, Camera ui)
    {
        _view = main.WorldToCameraMatrix;
        _projection = main.ProjectionMatrix;
        _pixelWidth = main.PixelWidth;
        _pixelHeight = main.PixelHeight;
        _mainNear = main.NearClipPlane;
        _mainFar = main.FarClipPlane;
        _uiSize = ui.OrthographicSize;
        _uiAspect = ui.Aspect;
        _uiNear = ui.NearClipPlane;
        _uiFar = ui.FarClipPlane;
    }

    public static HudView Of(Camera main, Camera ui) => new(main, ui);

    /// <summary>The same arithmetic as the main camera's viewport point, then spread over the UI camera's view.</summary>
    public Vector3 ToUiSpace(Vector3 world, bool cullOutside, Vector3 origin)
    {
        var view = _view.MultiplyPoint3x4(world);
        var clip = _projection * new Vector4(view.x, view.y, view.z, 1f);
        var w = MathF.Abs(clip.w) < 1e-7f ? 1e-7f : clip.w;
        var nx = clip.x / w;
        var ny = clip.y / w;
        var sx = (nx + 1f) * 0.5f * _pixelWidth;
        var sy = (ny + 1f) * 0.5f * _pixelHeight;
        var vx = _pixelWidth > 0 ? sx / _pixelWidth : 0f;
        var vy = _pixelHeight > 0 ? sy / _pixelHeight : 0f;
        var vz = -view.z;

        var s = _uiSize;
        var x = (vx - 0.5f) * _uiAspect * s * 2f;
        var y = (vy - 0.5f) * s * 2f;
        var z = Math.Clamp(vz, _uiNear + 1f, Math.Max(_uiNear + 1f, _uiFar - 1f));
        if (cullOutside && (vz > _mainFar || vz < _mainNear))
        {
            z = _uiFar + 1f;
        }

        return new Vector3(x, y, z) + origin;
    }

    public bool Equals(HudView other) =>
        _view == other._view && _projection == other._projection && _pixelWidth == other._pixelWidth
        && _pixelHeight == other._pixelHeight && _mainNear.Equals(other._mainNear) && _mainFar.Equals(other._mainFar)
        && _uiSize.Equals(other._uiSize) && _uiAspect.Equals(other._uiAspect) && _uiNear.Equals(other._uiNear)
        && _uiFar.Equals(other._uiFar);

    public override bool Equals(object? obj) => obj is HudView other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_view, _projection, _pixelWidth, _pixelHeight, _uiSize, _uiAspect);

    public static bool operator ==(HudView a, HudView b) => a.Equals(b);

    public static bool operator !=(HudView a, HudView b) => !a.Equals(b);
}
