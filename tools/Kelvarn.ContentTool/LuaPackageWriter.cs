using System.Text;

namespace Kelvarn.ContentTool;

/// <summary>
/// A script package: a gzip index of "name,length" lines, then the scripts back to back. Its file name ends in
/// "_" and the index length, "{key}_{N}.bytes". Script names are paths below the package folder without ".lua".
/// </summary>
public static class LuaPackageWriter
{
    public static (string FileName, byte[] Bytes) Write(string key, string folder)
    {
        var scripts = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
        var index = new StringBuilder();
        var blocks = new MemoryStream();
        foreach (var file in scripts)
        {
            var name = Path.GetRelativePath(folder, file).Replace('\\', '/');
            name = name[..^".lua".Length];
            var bytes = File.ReadAllBytes(file);
            index.Append(name).Append(',').Append(bytes.Length).Append('\n');
            blocks.Write(bytes);
        }
        var head = CommonHelper.CompressBytes(Encoding.UTF8.GetBytes(index.ToString()));
        var package = new byte[head.Length + blocks.Length];
        head.CopyTo(package, 0);
        blocks.ToArray().CopyTo(package, head.Length);
        return (key + "_" + head.Length + ".bytes", package);
    }
}
