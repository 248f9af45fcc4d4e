namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Result of <see cref="KvExtract7ZIP"/> when the archive was extracted.</summary>
    public const int EXTRACT_7ZIP_OK = 1;

    /// <summary>Result of <see cref="KvExtract7ZIP"/> when it was not.</summary>
    public const int EXTRACT_7ZIP_FAILED = -1;

    /// <summary>
    /// Extracts a patch archive into the folder with the same checks as <see cref="KvExtract7z"/>;
    /// <see cref="EXTRACT_7ZIP_OK"/> only when that succeeded, else <see cref="EXTRACT_7ZIP_FAILED"/> after an error line.
    /// </summary>
    public static int KvExtract7ZIP(string archivePath, string folder)
    {
        var code = SevenZipExtractor.Extract(archivePath, folder, out var error);
        if (code == SevenZipExtractor.OK)
        {
            return EXTRACT_7ZIP_OK;
        }
        LogHelper.Error(string.Format("KvExtract7ZIP {0} failed ({1}): {2}", archivePath, code, error));
        return EXTRACT_7ZIP_FAILED;
    }
}
