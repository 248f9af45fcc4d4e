namespace Kelvarn.Engine.Hosting;

/// <summary>Settings every host takes.</summary>
public class EngineHostOptions
{
    /// <summary>Root folder of the data, persistent-data and streaming-assets folders; a fresh temporary folder when null.</summary>
    public string? DataRoot { get; set; }

    /// <summary>Folder for temporary files; "temp" under the data root when null.</summary>
    public string? TemporaryFolder { get; set; }

    /// <summary>Seconds per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames per second to aim for; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Application settings; its root folder defaults to <see cref="DataRoot"/>.</summary>
    public ApplicationOptions? Application { get; set; }
}
