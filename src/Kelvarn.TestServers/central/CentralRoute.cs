namespace Kelvarn.TestServers;

/// <summary>How the central server answers one route: a status, a delay before the answer, a body cut off after some bytes.</summary>
public sealed class CentralRoute
{
    /// <summary>Status code; 200 serves the body.</summary>
    public int Status { get; set; } = 200;

    public TimeSpan Delay { get; set; }

    /// <summary>Send only this many bytes of the body (announcing the full length), then close; null sends all.</summary>
    public int? CutAfter { get; set; }

    /// <summary>Body to serve; null serves the content file.</summary>
    public byte[]? Body { get; set; }
}
