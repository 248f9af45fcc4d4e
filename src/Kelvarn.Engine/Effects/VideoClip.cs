namespace Kelvarn.Engine;

/// <summary>What a video player needs of a video: its length, picture size and frame rate (the pictures are not decoded here).</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, double length, int width = 16, int height = 9, double frameRate = 30) : base(name)
    {
        Length = Math.Max(0, length);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FrameRate = frameRate > 0 ? frameRate : 30;
    }

    public double Length { get; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public long FrameCount => (long)Math.Round(Length * FrameRate);

    internal override void RunDestroy() => IsDestroyed = true;
}
