namespace Kelvarn.Engine.Content;

/// <summary>A bundle file or payload breaks the format; the reader turns it into one logged error.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }
}
