namespace Kelvarn.Engine;

/// <summary>Walks a canvas' active elements in draw order (hierarchy order, parent before children).</summary>
internal static class UiTraversal
{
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
