using System.Text;

namespace Kelvarn;

/// <summary>
/// The entries of a script package as the Lua host reads them: one entry per script under its module key
/// (the path below the package folder without ".lua", '/' turned into '_'), gzip-compressed for the shipped
/// load mode. The packing tools and tests build packages with it.
/// </summary>
public static class LuaScriptPackager
{
    /// <summary>Module that returns the text of the scripts' own protocol schema.</summary>
    public const string SCHEMA_MODULE = "ScriptSchema";

    public static string EntryName(string relativePath)
    {
        var name = relativePath.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.Ordinal))
        {
            name = name[..^".lua".Length];
        }
        return name.Replace('/', '_');
    }

    /// <summary>Every "*.lua" below the folder, by entry name, in ordinal path order.</summary>
    public static SortedDictionary<string, byte[]> Entries(string folder, bool gzip)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return entries;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            entries[EntryName(Path.GetRelativePath(folder, file))] = gzip ? CommonHelper.CompressBytes(bytes) : bytes;
        }
        return entries;
    }

    /// <summary>A module returning the schema text as one long string.</summary>
    public static byte[] SchemaModule(string schemaText, bool gzip)
    {
        var level = new string('=', 1);
        while (schemaText.Contains("]" + level + "]", StringComparison.Ordinal))
        {
            level += "=";
        }
        var bytes = Encoding.UTF8.GetBytes("return [" + level + "[\n" + schemaText + "]" + level + "]\n");
        return gzip ? CommonHelper.CompressBytes(bytes) : bytes;
    }
}
