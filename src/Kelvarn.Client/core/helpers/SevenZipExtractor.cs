using SharpCompress.Archives.SevenZip;
using SharpCompress.Common;
using SharpCompress.Common.SevenZip;

namespace Kelvarn;

/// <summary>
/// Extracts 7z archives into a folder. Every entry is checked before anything is written: an entry
/// whose resolved path leaves the folder, or that is a link, refuses the whole archive.
/// </summary>
internal static class SevenZipExtractor
{
    public const int OK = 0;
    public const int ERROR_OPEN = 1;
    public const int ERROR_DATA = 2;
    public const int ERROR_UNSAFE_ENTRY = 3;
    public const int ERROR_ARGUMENT = 4;

    private const int UnixExtensionFlag = 0x8000;
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;
    private const int WindowsReparsePoint = 0x400;

    /// <summary>Extracts <paramref name="archivePath"/> into <paramref name="folder"/>; 0 on success.</summary>
    public static int Extract(string archivePath, string folder, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(archivePath) || string.IsNullOrEmpty(folder))
        {
            error = "missing archive or target folder";
            return ERROR_ARGUMENT;
        }
        string root;
        try
        {
            root = Path.GetFullPath(folder);
        }
        catch (Exception e)
        {
            error = e.Message;
            return ERROR_ARGUMENT;
        }
        if (!System.IO.File.Exists(archivePath))
        {
            error = "archive not found: " + archivePath;
            return ERROR_OPEN;
        }

        try
        {
            using var archive = SevenZipArchive.OpenArchive(archivePath, null);
            var unsafeEntry = FindUnsafeEntry(archive.Entries, root);
            if (unsafeEntry != null)
            {
                error = "refused entry: " + unsafeEntry;
                return ERROR_UNSAFE_ENTRY;
            }
            Directory.CreateDirectory(root);
            using var reader = archive.ExtractAllEntries();
            while (reader.MoveToNextEntry())
            {
                var entry = reader.Entry;
                var target = ResolveInside(root, entry.Key);
                if (target == null || IsLink(entry))
                {
                    // Checked above already; the reader's view of the entry is checked again.
                    error = "refused entry: " + entry.Key;
                    return ERROR_UNSAFE_ENTRY;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                reader.WriteEntryTo(output);
            }
            return OK;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ERROR_DATA;
        }
    }

    /// <summary>The key of the first entry of the archive that must not land in <paramref name="folder"/>; null when all are fine or it cannot be listed.</summary>
    public static string? CheckEntries(string archivePath, string folder)
    {
        try
        {
            using var archive = SevenZipArchive.OpenArchive(archivePath, null);
            return FindUnsafeEntry(archive.Entries, Path.GetFullPath(folder));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The key of the first entry that must not be extracted into <paramref name="root"/>, or null.</summary>
    public static string? FindUnsafeEntry(IEnumerable<IEntry> entries, string root)
    {
        foreach (var entry in entries)
        {
            if (ResolveInside(root, entry.Key) == null || IsLink(entry))
            {
                return entry.Key ?? "(no name)";
            }
        }
        return null;
    }

    /// <summary>The full path of an entry below <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? ResolveInside(string root, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }
        var relative = key.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    private static bool IsLink(IEntry entry)
    {
        if (!string.IsNullOrEmpty(entry.LinkTarget))
        {
            return true;
        }
        // The plain attributes drop the high word where the unix mode lives.
        var attributes = (entry as SevenZipEntry)?.ExtendedAttrib ?? entry.Attrib ?? 0;
        if ((attributes & WindowsReparsePoint) != 0)
        {
            return true;
        }
        return (attributes & UnixExtensionFlag) != 0 && ((attributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink;
    }
}
