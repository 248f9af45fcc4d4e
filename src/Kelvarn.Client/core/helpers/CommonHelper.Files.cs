using System.Text;

namespace Kelvarn;

public static partial class CommonHelper
{
    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Creates or replaces the file with the text as UTF-8 with a byte-order mark.</summary>
    public static void WriteTxtFile(string path, string text)
    {
        try
        {
            System.IO.File.WriteAllText(path, text, Utf8WithBom);
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format("Can not write file {0}. {1}", path, e.Message));
        }
    }

    /// <summary>Reads a whole local file; null (after a log line) when it is missing or unreadable.</summary>
    public static byte[]? ReadBinFile(string path)
    {
        if (IsUrl(path))
        {
            return ReadUrlBlocking(path);
        }
        if (!System.IO.File.Exists(path))
        {
            LogHelper.Warning(string.Format("The file {0} is not exists.", path));
            return null;
        }
        try
        {
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format("Can not read file {0}. {1}", path, e.Message));
            return null;
        }
    }

    /// <summary>Reads a text file (with or without byte-order mark); a URL goes through a web request.</summary>
    public static Task<string?> ReadTxtFile(string path)
    {
        if (IsUrl(path))
        {
            return GetHttpTextFile(path);
        }
        if (!System.IO.File.Exists(path))
        {
            LogHelper.Warning(string.Format("The file {0} is not exists.", path));
            return Task.FromResult<string?>(null);
        }
        try
        {
            return Task.FromResult<string?>(System.IO.File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e)
        {
            LogHelper.Warning(string.Format("Can not read file {0}. {1}", path, e.Message));
            return Task.FromResult<string?>(null);
        }
    }

    /// <summary>Reads a whole file as bytes; a URL goes through a web request.</summary>
    public static Task<byte[]?> ReadBytesFile(string path)
    {
        if (IsUrl(path))
        {
            return GetHttpBytesFile(path);
        }
        if (!System.IO.File.Exists(path))
        {
            LogHelper.Warning(string.Format("The file {0} is not exists.", path));
            return Task.FromResult<byte[]?>(null);
        }
        try
        {
            return Task.FromResult<byte[]?>(System.IO.File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            LogHelper.Error(string.Format("Can not read file {0}. {1}", path, e.Message));
            return Task.FromResult<byte[]?>(null);
        }
    }

    private static bool IsUrl(string path) => path.Contains("://", StringComparison.Ordinal);
}
