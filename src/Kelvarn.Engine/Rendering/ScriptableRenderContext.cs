namespace Kelvarn.Engine;

/// <summary>
/// What one camera's render takes from the hooks of <see cref="RenderModule.BeginCameraRendering"/>: command
/// buffers executed here are replayed for that camera before its transparent geometry, once, in the order given.
/// </summary>
public sealed class ScriptableRenderContext
{
    // Copies are kept for the next frame, so a steady frame allocates nothing.
    private readonly List<CommandBuffer> _copies = new();
    private int _count;

    /// <summary>The camera being drawn.</summary>
    public Camera? Camera { get; internal set; }

    internal int ExecutedCount => _count;

    internal CommandBuffer ExecutedAt(int index) => _copies[index];

    /// <summary>Draws the buffer's commands into this camera's render; a later change of the buffer does not reach it.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (_count == _copies.Count)
        {
            _copies.Add(new CommandBuffer());
        }
        var copy = _copies[_count++];
        copy.Name = buffer.Name;
        copy.CopyFrom(buffer);
    }

    /// <summary>Nothing is held back: executed buffers are drawn at their stage of the camera's render.</summary>
    public void Submit()
    {
    }

    internal void Reset()
    {
        for (var i = 0; i < _count; i++)
        {
            _copies[i].Clear();
        }
        _count = 0;
        Camera = null;
    }
}
