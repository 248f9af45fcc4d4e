namespace Kelvarn;

/// <summary>The byte buffer under an archive, as the archive's file binding sees it.</summary>
public interface IArchiveBuffer
{
    byte[] GetBuffer();

    /// <summary>The number of bytes the archive writes to its file.</summary>
    int GetBufferSize();

    /// <summary>Forgets the bytes after they were written.</summary>
    void Flush();
}
