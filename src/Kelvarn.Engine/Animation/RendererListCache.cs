namespace Kelvarn.Engine;

/// <summary>
/// The active renderers under a player's object, gathered again only when that subtree changed (a child, a
/// component or an active flag below the object): a player asks for them every frame to decide its culling.
/// </summary>
internal sealed class RendererListCache
{
    private readonly List<Renderer> _renderers = new();
    private Transform? _root;
    private int _version;

    /// <summary>The renderers as a search of the active subtree gives them now; empty for an inactive or destroyed object.</summary>
    public List<Renderer> Of(GameObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy)
        {
            // A search finds nothing under an object that is not active; the kept list waits for it to come back.
            _root = null;
            _renderers.Clear();
            return _renderers;
        }
        var transform = root.Transform;
        if (!ReferenceEquals(_root, transform) || _version != transform.SubtreeVersion)
        {
            root.GetComponentsInChildren(false, _renderers);
            _root = transform;
            _version = transform.SubtreeVersion;
        }
        return _renderers;
    }
}
