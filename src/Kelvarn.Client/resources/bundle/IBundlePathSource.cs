namespace Kelvarn;

/// <summary>What the resource layer needs of the version and file-record manager.</summary>
public interface IBundlePathSource
{
    /// <summary>The resource version in use: the largest of the downloaded, packaged and server versions.</summary>
    int GetUseResVersion();

    /// <summary>
    /// Where the bundle of the key is best read from: state 1 a downloaded copy, 2 the package copy, 3 the
    /// content server (a URL), 0 and null when the manifest does not list the key.
    /// </summary>
    string? GetBundleFilePath(string addressKey, out int state);
}
