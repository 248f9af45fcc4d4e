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

    /// <summary>The next active rectangle mask at or above <paramref name="node"/>; moves <paramref name="node"/> past it.</summary>
    public static RectMask2D? NextMask(ref Transform? node)
    {
        for (; node is not null; node = node.Parent)
        {
            var mask = node.GameObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled)
            {
                node = node.Parent;
                return mask;
            }
        }
        return null;
    }

    /// <summary>The graphics drawn by <paramref name="canvas"/>, back to front; nested sorting canvases are left to themselves.</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> graphics)
    {
        Walk(canvas.Transform, canvas, graphics);
    }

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
            if (c is Graphic g && g.IsActiveAndEnabled)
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
