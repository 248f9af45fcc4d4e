namespace Kelvarn.Engine;

/// <summary>Whether a player's object counts as seen for culling.</summary>
internal static class RendererVisibility
{
    /// <summary>
    /// Seen by a camera in the last render, or, not yet through a render, inside a camera's view now (so a
    /// character is posed before its first draw), or a skinned renderer that asks to be posed off screen; an
    /// object without renderers always counts as seen. The renderers come from the player's cache of its subtree.
    /// </summary>
    public static bool AnySeen(GameObject root, RendererListCache cache)
    {
        var scratch = cache.Of(root);
        if (scratch.Count == 0)
        {
            return true;
        }
        foreach (var r in scratch)
        {
            if (r.IsVisible || (r is SkinnedMeshRenderer s && s.UpdateWhenOffscreen) || (!r.VisibilityKnown && InAnyView(r)))
            {
                return true;
            }
        }
        return false;
    }

    private static Plane[]? s_planes;

    private static bool InAnyView(Renderer renderer)
    {
        if (renderer.MeshToDraw is not { } mesh)
        {
            return false;
        }
        var bounds = Geometry.TransformBounds(mesh.Bounds, renderer.Transform.LocalToWorldMatrix);
        var planes = s_planes ??= new Plane[6];
        var layer = 1 << renderer.GameObject.Layer;
        foreach (var camera in EngineWorld.Current.Cameras.Enabled)
        {
            if ((camera.CullingMask & layer) == 0)
            {
                continue;
            }
            Geometry.CalculateFrustumPlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix, planes);
            if (Geometry.TestPlanesAABB(planes, bounds))
            {
                return true;
            }
        }
        return false;
    }
}
