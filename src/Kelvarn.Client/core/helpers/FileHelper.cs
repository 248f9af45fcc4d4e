/*
 * Walks folder trees to list, empty, copy or rename what is in them, and cuts asset paths down to
 * a project-relative form. The tree operations recurse one folder at a time and keep no state
 * between calls. CopyDirectory compares its two paths once, then hands over to CopyTree, which
 * does not repeat that check. An I/O error passes to the caller and leaves the work done so far in
 * place.
 */
namespace Kelvarn;

/// <summary>Recursive folder listing, cleaning, copying and renaming.</summary>
public static class FileHelper
{
    public static List<string> GetAllFiles(string dir, string searchPattern)
    {
        var result = new List<string>();
        CollectFiles(dir, searchPattern, result);
        return result;
    }

    private static void CollectFiles(string dir, string searchPattern, List<string> result)
    {
        // A folder's own files come before those of its subfolders; a missing folder throws here.
        result.AddRange(Directory.GetFiles(dir));
        foreach (var sub in Directory.GetDirectories(dir))
        {
            CollectFiles(sub, searchPattern, result);
        }
    }

    /// <summary>
    /// Empties the folder but keeps the folder itself; does nothing when it is missing.
    /// </summary>
    public static void CleanDirectory(string dir)
    {
        if (!Directory.Exists(dir))
        {
            return;
        }
        foreach (var sub in Directory.GetDirectories(dir))
        {
            Directory.Delete(sub, true);
        }
        foreach (var file in Directory.GetFiles(dir))
        {
            System.IO.File.Delete(file);
        }
    }

    /// <summary>
    /// Resolves relative parts and ensures a trailing separator, so "/a/b" and "/a/b/" compare
    /// alike.
    /// </summary>
    private static string WithSeparator(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        return full.EndsWith(System.IO.Path.DirectorySeparatorChar) ? full : full + System.IO.Path.DirectorySeparatorChar;
    }

    /// <summary>Copies a folder tree, overwriting; refuses a target inside the source.</summary>
    public static void CopyDirectory(string srcDir, string tgtDir)
    {
        // Whole folder names only: "a/bc" is not inside "a/b".
        if (WithSeparator(tgtDir).StartsWith(WithSeparator(srcDir), StringComparison.Ordinal))
        {
            // Equal paths end up here too, since a string starts with itself.
            throw new InvalidOperationException("父目录不能拷贝到子目录！");
        }
        CopyTree(srcDir, tgtDir);
    }

    private static void CopyTree(string srcDir, string tgtDir)
    {
        if (!Directory.Exists(srcDir))
        {
            return;
        }
        // Must come before the file copies, which need an existing folder; it also carries empty
        // subfolders over.
        Directory.CreateDirectory(tgtDir);
        foreach (var file in Directory.GetFiles(srcDir))
        {
            System.IO.File.Copy(file, System.IO.Path.Combine(tgtDir, System.IO.Path.GetFileName(file)), true);
        }
        foreach (var sub in Directory.GetDirectories(srcDir))
        {
            CopyTree(sub, System.IO.Path.Combine(tgtDir, System.IO.Path.GetFileName(sub)));
        }
    }

    /// <summary>Renames files ending with one extension to end with another, in a folder tree.</summary>
    public static void ReplaceExtensionName(string srcDir, string extensionName, string newExtensionName)
    {
        if (!Directory.Exists(srcDir))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(srcDir))
        {
            if (!file.EndsWith(extensionName, StringComparison.Ordinal))
            {
                continue;
            }
            // Only the trailing extension changes, wherever else the text occurs in the path.
            var target = file.Substring(0, file.Length - extensionName.Length) + newExtensionName;
            // Throws when the target name is taken; files renamed earlier keep their new names.
            System.IO.File.Move(file, target);
        }
        foreach (var sub in Directory.GetDirectories(srcDir))
        {
            ReplaceExtensionName(sub, extensionName, newExtensionName);
        }
    }

    /// <summary>
    /// Leaves out paths ending in "meta", with or without a dot before it.
    /// </summary>
    public static List<string> GetAllFilePaths(string dir, bool containsSub)
    {
        var option = containsSub ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        return Directory.GetFiles(dir, "*.*", option).Where(p => !p.EndsWith("meta", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// The first segment that is exactly "Assets" starts the result and stays in it:
    /// "x/Assets/ui/a.png" gives "Assets/ui/a.png". Null without such a segment; backslashes do not
    /// split.
    /// </summary>
    public static string? GetNoAssetsPath(string path)
    {
        var parts = path.Split('/');
        var start = Array.IndexOf(parts, "Assets");
        return start < 0 ? null : string.Join("/", parts, start, parts.Length - start);
    }
}
