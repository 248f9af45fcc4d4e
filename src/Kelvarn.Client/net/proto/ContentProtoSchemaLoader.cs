namespace Kelvarn;

/// <summary>
/// Reads the schema texts from a content folder ("*.sproto" files, named by file name) until the bundles carry them.
/// Without a folder it looks for "content/proto" in the program's folder and the folders above it.
/// </summary>
public class ContentProtoSchemaLoader : IProtoSchemaLoader
{
    public const string EXTENSION = ".sproto";

    private readonly string? mFolder;

    public ContentProtoSchemaLoader(string? folder = null)
    {
        mFolder = folder;
    }

    public Task<IReadOnlyList<KeyValuePair<string, string>>?> LoadTextAssetsAsync(string label)
    {
        var folder = mFolder ?? FindFolder(label);
        if (folder == null || !Directory.Exists(folder))
        {
            LogHelper.Error("proto schema folder not found for label " + label);
            return Task.FromResult<IReadOnlyList<KeyValuePair<string, string>>?>(null);
        }
        var texts = new List<KeyValuePair<string, string>>();
        foreach (var file in Directory.GetFiles(folder, "*" + EXTENSION).OrderBy(f => f, StringComparer.Ordinal))
        {
            texts.Add(new KeyValuePair<string, string>(System.IO.Path.GetFileNameWithoutExtension(file), System.IO.File.ReadAllText(file)));
        }
        return Task.FromResult<IReadOnlyList<KeyValuePair<string, string>>?>(texts);
    }

    /// <summary>"content/{label}" in the program's folder or the nearest folder above it that has one.</summary>
    public static string? FindFolder(string label)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", label);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
            dir = dir.Parent;
        }
        return null;
    }
}
