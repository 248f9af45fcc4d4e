namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>
    /// Extracts a 7z archive into the folder; 0 on success, another code on failure. Entries that
    /// would land outside the folder, and links, refuse the archive before anything is written.
    /// </summary>
    public static int KvExtract7z(string archivePath, string folder) => SevenZipExtractor.Extract(archivePath, folder, out _);
}
