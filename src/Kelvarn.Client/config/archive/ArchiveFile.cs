namespace Kelvarn;

/// <summary>File side of the archives: a write archive replaces its file at the first flush and appends afterwards.</summary>
internal static class ArchiveFile
{
    public static byte[]? ReadAll(string fileName)
    {
        try
        {
            return System.IO.File.Exists(fileName) ? System.IO.File.ReadAllBytes(fileName) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Writes <paramref name="count"/> bytes; false when the file system refused (the caller keeps its bytes).</summary>
    public static bool Flush(string fileName, bool createAnew, byte[] data, int count)
    {
        try
        {
            if (createAnew && System.IO.File.Exists(fileName))
            {
                System.IO.File.Delete(fileName);
            }
            using var stream = new FileStream(fileName, createAnew ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(data, 0, count);
            stream.Flush();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
