namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>
    /// Relative names ("/a.lua", "/sub/c.lua") of the files below the folder whose names end with the suffix:
    /// a folder's own files first, then each subfolder's. A missing folder throws.
    /// </summary>
    public static List<string> GetAllFiles(string folder, string suffix = ".lua") => GetAllFiles(folder, suffix, string.Empty);

    /// <summary>The worker of <see cref="GetAllFiles(string, string)"/>: every entry is prefix + "/" + name.</summary>
    public static List<string> GetAllFiles(string folder, string suffix, string prefix)
    {
        var result = new List<string>();
        foreach (var file in SortedFiles(folder))
        {
            var name = System.IO.Path.GetFileName(file);
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                result.Add(prefix + separatorChar + name);
            }
        }
        foreach (var sub in SortedFolders(folder))
        {
            result.AddRange(GetAllFiles(sub, suffix, prefix + separatorChar + System.IO.Path.GetFileName(sub)));
        }
        return result;
    }

    /// <summary>Full paths of every file below the folder, its own files first; empty for a missing folder.</summary>
    public static List<string> GetAllFileFullPaths(string folder)
    {
        var result = new List<string>();
        if (Directory.Exists(folder))
        {
            CollectFullPaths(folder, result);
        }
        return result;
    }

    private static void CollectFullPaths(string folder, List<string> result)
    {
        foreach (var file in SortedFiles(folder))
        {
            result.Add(StandardizePath(file));
        }
        foreach (var sub in SortedFolders(folder))
        {
            CollectFullPaths(sub, result);
        }
    }

    /// <summary>
    /// Copies the source folder's tree into the target, replacing files; with <paramref name="clear"/> an
    /// existing target is deleted first. A target inside the source (or the source itself) is refused
    /// with an <see cref="InvalidOperationException"/> before anything changes.
    /// </summary>
    public static void CopyDir(string source, string target, bool clear = false)
    {
        source = WithTrailingSeparator(source);
        target = WithTrailingSeparator(target);
        if (IsSameOrInside(target, source))
        {
            throw new InvalidOperationException("父目录不能拷贝到子目录！");
        }
        if (clear && Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }
        CopyTree(source, target);
    }

    private static void CopyTree(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            System.IO.File.Copy(file, target + System.IO.Path.GetFileName(file), true);
        }
        foreach (var sub in Directory.GetDirectories(source))
        {
            CopyTree(WithTrailingSeparator(sub), target + System.IO.Path.GetFileName(sub) + separatorChar);
        }
    }

    /// <summary>Empties the folder (it stays); a failure goes to the engine log as an error.</summary>
    public static void DelectDir(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                EmptyFolder(folder);
            }
        }
        catch (Exception e)
        {
            // Straight to the engine log: this failure is reported even with the logging switch off.
            Kelvarn.Engine.EngineLog.LogError(e.Message);
        }
    }

    /// <summary>Deletes the folder with its contents in up to <paramref name="tryCount"/> attempts; true at once for 0 or less.</summary>
    public static bool DeleteDirectory(string folder, int tryCount = 1)
    {
        if (tryCount <= 0)
        {
            return true;
        }
        var lastError = string.Empty;
        for (var i = 0; i < tryCount; i++)
        {
            try
            {
                Directory.Delete(folder, true);
                return true;
            }
            catch (Exception e)
            {
                lastError = e.Message;
            }
        }
        LogHelper.Error(string.Format("DeleteDirectory error: {0}", lastError));
        return false;
    }

    /// <summary>Empties an existing folder, or creates a missing one when <paramref name="makeSureExists"/>; false (logged) on failure.</summary>
    public static bool ClearDirectory(string folder, bool makeSureExists)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                EmptyFolder(folder);
            }
            else if (makeSureExists)
            {
                Directory.CreateDirectory(folder);
            }
            return true;
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format("ClearDirectory error: {0}", e.Message));
            return false;
        }
    }

    private static void EmptyFolder(string folder)
    {
        foreach (var sub in Directory.GetDirectories(folder))
        {
            Directory.Delete(sub, true);
        }
        foreach (var file in Directory.GetFiles(folder))
        {
            System.IO.File.Delete(file);
        }
    }

    private static string WithTrailingSeparator(string path) =>
        path.EndsWith(separatorChar) || path.EndsWith('\\') ? path : path + separatorChar;

    // Whole folder names only, ordinally: "a/bc/" is not inside "a/b/".
    internal static bool IsSameOrInside(string target, string source)
    {
        var fullTarget = FullFolderPath(target);
        var fullSource = FullFolderPath(source);
        return fullTarget.StartsWith(fullSource, StringComparison.Ordinal);
    }

    internal static string FullFolderPath(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return full.EndsWith(System.IO.Path.DirectorySeparatorChar) ? full : full + System.IO.Path.DirectorySeparatorChar;
    }

    private static string[] SortedFiles(string folder)
    {
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static string[] SortedFolders(string folder)
    {
        var folders = Directory.GetDirectories(folder);
        Array.Sort(folders, StringComparer.Ordinal);
        return folders;
    }
}
