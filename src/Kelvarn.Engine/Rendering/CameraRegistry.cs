namespace Kelvarn.Engine;

/// <summary>The world's enabled cameras in enable order.</summary>
internal sealed class CameraRegistry
{
    private readonly List<Camera> _enabled = new();

    public IReadOnlyList<Camera> Enabled => _enabled;

    public void Add(Camera camera) => _enabled.Add(camera);

    public void Remove(Camera camera) => _enabled.Remove(camera);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in _enabled)
            {
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the active cameras by depth; a stable sort, so ties keep enable order.</summary>
    public void FillRenderOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _enabled)
        {
            if (c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }
        // Insertion sort: stable, no allocation, and the list is short.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > item.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }
}
