namespace Kelvarn.Engine;

/// <summary>Key frames of one property of one bone path (positions and scales in x, y, z; rotations as x, y, z, w; active in x).</summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, ClipProperty property)
    {
        Path = path ?? string.Empty;
        Property = property;
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public List<(float Time, Vector4 Value)> Keys { get; } = new();

    /// <summary>The value at <paramref name="time"/>, as the players sample it.</summary>
    public Vector4 Evaluate(float time) => ClipSampler.Evaluate(this, time);
}
