namespace Kelvarn.Game;

/// <summary>
/// Joins a name that came from the content server (manifest, patch entry, record line) to a local folder, only
/// when the result stays inside it: relative, no "..", no root or drive, checked on the normalised full path.
/// </summary>
public static class DownloadFolder
{
    /// <summary>The full path of <paramref name="name"/> under <paramref name="folder"/>; null, logged, when it would leave it.</summary>
    public static string? PathOf(string folder, string? name)
    {
        if (!ManifestNames.IsSafe(name) || string.IsNullOrEmpty(folder))
        {
            LogHelper.Error("refused a file name outside the download folder: " + name);
            return null;
        }
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name!));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            LogHelper.Error("refused a file name outside the download folder: " + name);
            return null;
        }
        return full;
    }
}
