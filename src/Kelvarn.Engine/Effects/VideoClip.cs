namespace Kelvarn.Engine;

/// <summary>
/// A video: its length, picture size and frame rate, and the file its pictures and sound are decoded from (none for
/// a clip made in code, which plays as a placeholder picture).
/// </summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, double length, int width = 16, int height = 9, double frameRate = 30) : base(name)
    {
        Length = Math.Max(0, length);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FrameRate = frameRate > 0 ? frameRate : 30;
    }

    private VideoClip(string name, string path, double length, int width, int height, double frameRate, bool hasAudio)
        : this(name, length, width, height, frameRate)
    {
        FilePath = path;
        HasAudio = hasAudio;
    }

    /// <summary>The video file; null for a clip made in code.</summary>
    public string? FilePath { get; }

    /// <summary>The file has a sound track.</summary>
    public bool HasAudio { get; }

    public double Length { get; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public long FrameCount => (long)Math.Round(Length * FrameRate);

    /// <summary>
    /// A clip of a video file, measured by the probe program (<see cref="VideoPlayer.ProbeProgram"/>). Without the
    /// probe the clip keeps its file but has no length, and a player shows its placeholder; null when the file is missing.
    /// </summary>
    public static VideoClip? FromFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        var info = VideoDecoder.Probe(VideoPlayer.ProbeProgram, path);
        return info is { } i
            ? new VideoClip(name, path, i.Length, i.Width, i.Height, i.FrameRate, i.HasAudio)
            : new VideoClip(name, path, 0, 16, 9, 30, false);
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
