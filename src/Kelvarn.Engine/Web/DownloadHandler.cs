namespace Kelvarn.Engine;

/// <summary>
/// Receives a web request's body chunk by chunk on the main thread (in the frame's completion step) instead of
/// the request collecting it. Returning false from <see cref="ReceiveData"/> stops the transfer.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The request this handler serves; set when it is given to one.</summary>
    public WebRequest? Request { get; internal set; }

    /// <summary>The body as bytes, where the handler keeps it; empty by default.</summary>
    public virtual byte[] Data => [];

    /// <summary>The body as text, where the handler keeps it; empty by default.</summary>
    public virtual string Text => string.Empty;

    /// <summary>One received chunk; <paramref name="length"/> bytes of <paramref name="data"/> are valid. False stops the transfer.</summary>
    protected internal abstract bool ReceiveData(byte[] data, int length);

    /// <summary>Called once after the last chunk of a finished transfer.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>Fraction received, 0 to 1.</summary>
    protected internal virtual float GetProgress() => 0f;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
