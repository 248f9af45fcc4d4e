using Kelvarn.Game;

namespace Kelvarn.Test;

/// <summary>Where the cases' result files go: the client's log folder.</summary>
public static class CaseFiles
{
    /// <summary>Replaces the folder (tests); null goes back to the log folder.</summary>
    public static Func<string>? folderOverride;

    public static string Folder() => folderOverride?.Invoke() ?? LogManager.GetLogFolder();
}
