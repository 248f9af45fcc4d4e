namespace Kelvarn.Engine;

/// <summary>The rectangle the masks above a graphic leave it, in whatever space the caller draws in.</summary>
internal static class MaskClip
{
    /// <summary>
    /// The intersection of the rectangle masks above <paramref name="g"/>, each mask's world corners carried by
    /// <paramref name="into"/> and bounded there; false when no mask is above it.
    /// </summary>
    public static bool Of(Graphic g, in Matrix4x4 into, Vector3[] corners, out Rect clip)
    {
        clip = default;
        var any = false;
        Transform? t = g.Transform;
        while (UiTraversal.NextMask(ref t) is { } mask)
        {
            mask.GetWorldCorners(corners);
            var r = BoundsOf(corners, into);
            clip = any
                ? Rect.MinMaxRect(MathF.Max(clip.XMin, r.XMin), MathF.Max(clip.YMin, r.YMin), MathF.Min(clip.XMax, r.XMax), MathF.Min(clip.YMax, r.YMax))
                : r;
            any = true;
        }
        return any;
    }

    /// <summary>The x, y bounds of the corners carried by <paramref name="m"/> (perspective divide included).</summary>
    public static Rect BoundsOf(Vector3[] corners, in Matrix4x4 m)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (var corner in corners)
        {
            var c = m.MultiplyPoint(corner);
            x0 = MathF.Min(x0, c.x);
            y0 = MathF.Min(y0, c.y);
            x1 = MathF.Max(x1, c.x);
            y1 = MathF.Max(y1, c.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
