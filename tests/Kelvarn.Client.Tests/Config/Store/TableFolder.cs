/*
 * Builds a throwaway directory tree on disk for tests. The constructor creates a root with a
 * unique name and its label folder, the writers add files and return the same instance so that
 * calls chain, and Dispose removes the whole tree.
 */
namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>A temporary root with a "config" label folder of table files.</summary>
internal sealed class TableFolder : IDisposable
{
    public TableFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kv-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(LabelFolder);
    }

    public string Root { get; }

    public string LabelFolder => System.IO.Path.Combine(Root, "config");

    public TableFolder Json(string table, string json)
    {
        System.IO.File.WriteAllText(System.IO.Path.Combine(LabelFolder, table + ".json"), json);
        return this;
    }

    public TableFolder Bytes(string table, byte[] bytes)
    {
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(LabelFolder, table + ".bytes"), bytes);
        return this;
    }

    public TableFolder File(string relativePath, string text)
    {
        // The path is relative to the root, not the label folder, and parent folders are created
        // first because WriteAllText does not make them.
        var path = System.IO.Path.Combine(Root, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
