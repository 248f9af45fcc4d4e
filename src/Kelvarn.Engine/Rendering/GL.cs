namespace Kelvarn.Engine;

/// <summary>
/// Immediate-mode lines: handlers added here are called inside every camera's drawing and emit lines for that
/// camera alone, each drawn unlit in its material's "_Color".
/// </summary>
public static class GL
{
    public static void AddRenderObject(IRenderObjectHandler handler)
    {
        var list = RenderModule.Current.RenderObjects;
        if (!list.Contains(handler))
        {
            list.Add(handler);
        }
    }

    public static void RemoveRenderObject(IRenderObjectHandler handler) => RenderModule.Current.RenderObjects.Remove(handler);

    /// <summary>One line with pass 0 of the material; outside a camera's render-object step it is dropped.</summary>
    public static void Line(Material material, Vector3 from, Vector3 to)
    {
        var module = RenderModule.Current;
        if (!module.InRenderObjects || material == null)
        {
            return;
        }
        var color = material.HasProperty("_Color") ? material.GetColor("_Color") : Color.White;
        module.ImmediateLines.Add(new DebugLine(from, to, color));
    }
}
