namespace Kelvarn.Engine;

/// <summary>Scene components that draw immediate lines into each camera after its objects (added through <see cref="GL.AddRenderObject"/>).</summary>
public interface IRenderObjectHandler
{
    /// <summary>Inside one camera's drawing, after its transparent queue; lines given to <see cref="GL.Line"/> now go to this camera only.</summary>
    void OnRenderObject(Camera camera);
}
