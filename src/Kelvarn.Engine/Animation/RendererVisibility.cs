namespace Kelvarn.Engine;

/// <summary>Whether a player's object counts as seen for culling.</summary>
internal static class RendererVisibility
{
    /// <summary>
    /// Seen by a camera in the last render, or a skinned renderer that asks to be posed off screen; an object
    /// without renderers always counts as seen. <paramref name="scratch"/> is reused so a frame allocates nothing.
    /// </summary>
    public static bool AnySeen(GameObject root, List<Renderer> scratch)
    {
        scratch.Clear();
        root.GetComponentsInChildren(false, scratch);
        if (scratch.Count == 0)
        {
            return true;
        }
        foreach (var r in scratch)
        {
            if (r.IsVisible || (r is SkinnedMeshRenderer s && s.UpdateWhenOffscreen))
            {
                return true;
            }
        }
        return false;
    }
}
