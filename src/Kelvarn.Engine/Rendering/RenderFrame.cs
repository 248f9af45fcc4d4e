namespace Kelvarn.Engine;

/// <summary>What a render backend draws in one frame: the cameras by depth, then the canvases in draw order.</summary>
public sealed class RenderFrame
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>The enabled cameras in render order (depth, ties in enable order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled root and sorting canvases drawn on the screen, back to front (not those their camera draws into its texture).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Fill(EngineWorld world)
    {
        world.Cameras.FillRenderOrder(_cameras);
        world.Ui.FillDrawOrder(_canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            if (CanvasPlacement.DrawsIntoTexture(_canvases[i]))
            {
                _canvases.RemoveAt(i);
            }
        }
    }
}
