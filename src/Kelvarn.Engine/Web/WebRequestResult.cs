namespace Kelvarn.Engine;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, time-out, aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The answer could not be read or handled.</summary>
    DataProcessingError = 4,
}
