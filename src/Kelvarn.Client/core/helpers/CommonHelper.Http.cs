namespace Kelvarn;

public static partial class CommonHelper
{
    // Web reads need the engine's web requests; until they are wired here a URL reads as missing.

    /// <summary>Text of a URL; null (after a warning) when it cannot be fetched.</summary>
    public static Task<string?> GetHttpTextFile(string url)
    {
        LogHelper.Warning(string.Format("Can not read file {0}. {1}", url, "no web loader"));
        return Task.FromResult<string?>(null);
    }

    /// <summary>Bytes of a URL; null (after a warning) when they cannot be fetched.</summary>
    public static Task<byte[]?> GetHttpBytesFile(string url)
    {
        LogHelper.Warning(string.Format("Can not read file {0}. {1}", url, "no web loader"));
        return Task.FromResult<byte[]?>(null);
    }

    private static byte[]? ReadUrlBlocking(string url)
    {
        LogHelper.Error(string.Format("Can not read file {0}. {1}", url, "no web loader"));
        return null;
    }
}
