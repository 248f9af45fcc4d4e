using Kelvarn.Engine.Content;

namespace Kelvarn;

/// <summary>
/// Reads the schema texts (named by file name) until the resource loader serves them: from a folder of
/// "*.sproto" files when one is given, else from the package's "proto" label bundle.
/// </summary>
public class ContentProtoSchemaLoader : IProtoSchemaLoader
{
    public const string EXTENSION = ".sproto";

    /// <summary>The label bundle's file name in the package bundle folder.</summary>
    public const string BUNDLE_FILE = "proto.bundle";

    private readonly string? mFolder;
    private readonly string? mBundleFile;

    /// <summary>With a folder, its "*.sproto" files; else <paramref name="bundleFile"/> or the package's bundle.</summary>
    public ContentProtoSchemaLoader(string? folder = null, string? bundleFile = null)
    {
        mFolder = folder;
        mBundleFile = bundleFile;
    }

    public Task<IReadOnlyList<KeyValuePair<string, string>>?> LoadTextAssetsAsync(string label)
    {
        var texts = mFolder != null ? FromFolder(mFolder) : FromBundle(mBundleFile ?? CommonHelper.GetAppABPath() + "/" + BUNDLE_FILE);
        if (texts == null)
        {
            LogHelper.Error("proto schemas not found for label " + label + " in " + (mFolder ?? mBundleFile ?? CommonHelper.GetAppABPath()));
        }
        return Task.FromResult<IReadOnlyList<KeyValuePair<string, string>>?>(texts);
    }

    private static List<KeyValuePair<string, string>>? FromFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var texts = new List<KeyValuePair<string, string>>();
        foreach (var file in Directory.GetFiles(folder, "*" + EXTENSION).OrderBy(f => f, StringComparer.Ordinal))
        {
            texts.Add(new KeyValuePair<string, string>(System.IO.Path.GetFileNameWithoutExtension(file), System.IO.File.ReadAllText(file)));
        }
        return texts;
    }

    /// <summary>The bundle's text entries by object name; read without opening it in the engine, which the resource loader owns.</summary>
    private static List<KeyValuePair<string, string>>? FromBundle(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            return null;
        }
        var reader = BundleReader.TryRead(System.IO.File.ReadAllBytes(path), out var error);
        if (reader == null)
        {
            LogHelper.Error("proto bundle " + path + " cannot be read: " + error);
            return null;
        }
        var texts = new List<KeyValuePair<string, string>>();
        try
        {
            foreach (var entry in reader.Entries.Where(e => e.Kind == AssetKind.Text))
            {
                texts.Add(new KeyValuePair<string, string>(entry.ObjectName, System.Text.Encoding.UTF8.GetString(reader.Payload(entry))));
            }
        }
        catch (BundleFormatException e)
        {
            LogHelper.Error("proto bundle " + path + " is damaged: " + e.Message);
            return null;
        }
        return texts;
    }
}
