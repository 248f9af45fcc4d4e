namespace Kelvarn;

/// <summary>
/// The file an archive is bound to: a write archive replaces its file at the first flush and appends afterwards,
/// an append archive always appends. File-system failures are dropped and the caller keeps its bytes.
/// </summary>
internal sealed class ArchiveFile
{
    private bool m_bCreate;

    public ArchiveFile(string? fileName)
    {
        FileName = fileName ?? string.Empty;
    }

    public string FileName { get; private set; }

    public bool IsBound => FileName.Length > 0;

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

    /// <summary>Writes the first <paramref name="count"/> bytes; true when they reached the file.</summary>
    public bool Flush(SerializeType mode, byte[] data, int count)
    {
        if (!IsBound || mode == SerializeType.read)
        {
            return false;
        }
        var createAnew = mode == SerializeType.write && !m_bCreate;
        if (!createAnew && count == 0)
        {
            return false;
        }
        try
        {
            if (createAnew && System.IO.File.Exists(FileName))
            {
                System.IO.File.Delete(FileName);
            }
            using var stream = new FileStream(FileName, createAnew ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(data, 0, count);
            stream.Flush();
        }
        catch (Exception)
        {
            return false;
        }
        // Only a file that was really created counts as created, so a failed first flush replaces it next time.
        m_bCreate |= createAnew;
        return true;
    }

    public void Unbind()
    {
        m_bCreate = false;
        FileName = string.Empty;
    }
}
