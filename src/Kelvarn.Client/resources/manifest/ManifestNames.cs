namespace Kelvarn;

/// <summary>
/// Which manifest file names may be joined to a bundle folder: relative, "/" sub-folders only, and never
/// leaving the folder. The names come from the content server, so every folder join is guarded by this.
/// </summary>
public static class ManifestNames
{
    private static readonly string s_ProbeRoot = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "kv-bundle-root")) + Path.DirectorySeparatorChar;

    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name)
            || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['\\', ':', '\0']) >= 0)
        {
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(s_ProbeRoot, name));
        return full.StartsWith(s_ProbeRoot, StringComparison.Ordinal);
    }
}
