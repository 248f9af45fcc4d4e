using System.Text;

namespace Kelvarn.ContentTool;

/// <summary>
/// A script package: a gzip index of "name,length" lines, then the entries back to back. Its file name ends in
/// "_" and the index length, "{key}_{N}.bytes". Entries are the Lua host's module keys, each a gzip stream of
/// its script (the shipped load mode); a schema file given becomes the module that returns its text.
/// </summary>
public static class LuaPackageWriter
{
    public static (string FileName, byte[] Bytes) Write(string key, string folder, string? schemaFile = null)
    {
        var entries = LuaScriptPackager.Entries(folder, gzip: true);
        if (schemaFile is not null && File.Exists(schemaFile))
        {
            entries[LuaScriptPackager.SCHEMA_MODULE] = LuaScriptPackager.SchemaModule(File.ReadAllText(schemaFile), gzip: true);
        }
        var index = new StringBuilder();
        var blocks = new MemoryStream();
        foreach (var (name, bytes) in entries)
        {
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
