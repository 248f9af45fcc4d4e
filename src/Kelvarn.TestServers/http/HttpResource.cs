namespace Kelvarn.TestServers;

/// <summary>What a local HTTP server serves for one path: the bytes, their type and when they last changed.</summary>
public sealed record HttpResource(byte[] Content, string ContentType, DateTimeOffset LastModified)
{
    /// <summary>A file's bytes, with the type its extension gives and its write time.</summary>
    public static HttpResource? FromFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        return new HttpResource(File.ReadAllBytes(path), HttpContentTypes.For(path), File.GetLastWriteTimeUtc(path));
    }

    public static HttpResource Of(byte[] content, string nameForType) =>
        new(content, HttpContentTypes.For(nameForType), DateTimeOffset.UnixEpoch);
}
