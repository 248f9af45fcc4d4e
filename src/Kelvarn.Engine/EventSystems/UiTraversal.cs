namespace Kelvarn.Engine;

/// <summary>Walks a canvas' active elements in draw order (hierarchy order, parent before children).</summary>
internal static class UiTraversal
{
    /// <summary>The nearest enabled canvas at or above <paramref name="node"/>, or null.</summary>
    public static Canvas? NearestCanvas(Transform? node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The rectangle of the next active mask at or above <paramref name="node"/>; moves <paramref name="node"/> past it.</summary>
    public static RectTransform? NextMask(ref Transform? node)
    {
        for (; node is not null; node = node.Parent)
        {
            var go = node.GameObject;
            var rect = go.GetComponent<RectMask2D>();
            if (rect is not null && rect.IsActiveAndEnabled)
            {
                node = node.Parent;
                return rect.RectTransform;
            }
            var mask = go.GetComponent<Mask>();
            if (mask is not null && mask.IsActiveAndEnabled)
            {
                node = node.Parent;
                return mask.RectTransform;
            }
        }
        return null;
    }

    /// <summary>The graphics drawn by <paramref name="canvas"/>, back to front; nested sorting canvases are left to themselves.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> graphics)
    {
        Walk(canvas.Transform, canvas, graphics);
    }

    private static bool HiddenByMask(GameObject go) => go.GetComponent<Mask>() is { ShowMaskGraphic: false } m && m.IsActiveAndEnabled;

    private static void Walk(Transform node, Canvas owner, List<Graphic> graphics)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var nested = go.GetComponent<Canvas>();
        if (nested is not null && !ReferenceEquals(nested, owner) && nested.Enabled && nested.OverrideSorting)
        {
            return;
        }
        foreach (var c in go.ComponentList)
        {
            if (c is Graphic g && g.IsActiveAndEnabled && !HiddenByMask(go))
            {
                graphics.Add(g);
            }
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], owner, graphics);
        }
    }
}
