using System.Security.Cryptography;
using System.Text;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>MD5 of the first <paramref name="count"/> bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5Code(byte[] bytes, int count) => Convert.ToHexString(MD5.HashData(bytes.AsSpan(0, count)));

    /// <summary>MD5 of the text's UTF-8 bytes (no byte-order mark).</summary>
    public static string GetStringMD5(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        return GetMD5Code(bytes, bytes.Length);
    }

    /// <summary>MD5 of a file (or URL) read through <see cref="ReadBinFile"/>; null when the read failed (it logged why).</summary>
    public static string? GetFileMD5(string path)
    {
        var bytes = ReadBinFile(path);
        return bytes == null ? null : GetMD5Code(bytes, bytes.Length);
    }
}
