namespace Kelvarn.Engine;

/// <summary>The render pipeline's hooks in the current world.</summary>
public static class RenderPipelineManager
{
    /// <summary>
    /// At the start of each camera's render: buffers executed in the context are drawn by that camera before its
    /// transparent geometry.
    /// </summary>
    public static event Action<ScriptableRenderContext, Camera>? BeginCameraRendering
    {
        add => RenderModule.Current.BeginCameraRendering += value;
        remove => RenderModule.Current.BeginCameraRendering -= value;
    }
}
