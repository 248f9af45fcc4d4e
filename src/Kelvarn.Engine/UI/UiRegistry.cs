namespace Kelvarn.Engine;

/// <summary>The world's enabled canvases and event systems, in enable order.</summary>
internal sealed class UiRegistry
{
    public List<Canvas> Canvases { get; } = new();

    public List<EventSystem> EventSystems { get; } = new();

    /// <summary>Root canvases cover the screen before anything reads their layout this frame.</summary>
    public void PlaceCanvases()
    {
        // By index: a canvas disabled by a hook leaves the list, and one enabled waits for the next frame.
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            try
            {
                canvas.ApplyRootPose();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, canvas);
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled root and sorting canvases, back to front; ties keep enable order.</summary>
    public void FillDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in Canvases)
        {
            if (c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting))
            {
                into.Add(c);
            }
        }
        // Insertion sort: stable without an order table, and it allocates nothing.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && Canvas.CompareDrawOrder(into[j], item) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
    }
}
