/*
 * Serves configuration tables from disk, either all those of a folder or one by path. Both load
 * methods turn their argument into a full path with Resolve and hand files to ReadAsset, which
 * picks the text or binary form by extension. Refused, missing and unreadable items are logged or
 * come back as null rather than raised. The only state is the root folder, fixed at construction.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>
/// Tables from a folder: the label "config" is the sub-folder "config" of the root, each "name.bytes" a
/// FlexBuffers document and each "name.json" a JSON table converted on use. Single assets are paths below the
/// root, matched without regard to letter case; a ".bytes" path falls back to the ".json" file of that name.
/// </summary>
public sealed class FolderConfigTableSource : IConfigTableSource
{
    private const string BytesExtension = ".bytes";
    private const string JsonExtension = ".json";

    public FolderConfigTableSource(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        // Made absolute once, so a later change of the working directory does not move the root.
        RootFolder = System.IO.Path.GetFullPath(rootFolder);
    }

    public string RootFolder { get; }

    public async Task<IList<ConfigTextAsset>?> LoadTextAssetsAsync(string labelValue, Action<IList<ConfigTextAsset>?>? callback)
    {
        var folder = Resolve(labelValue);
        if (folder == null || !Directory.Exists(folder))
        {
            LogHelper.Warning("config folder not found for label " + labelValue);
            callback?.Invoke(null);
            return null;
        }
        // Ordinal order makes the result independent of the file system's own order. It also puts
        // "items.bytes" before "items.json"; both yield the name "items", and StreamManager keeps
        // the first of a repeated name.
        var files = Directory.EnumerateFiles(folder)
            .Where(f => IsTableFile(f))
            .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        var assets = new List<ConfigTextAsset>(files.Count);
        foreach (var file in files)
        {
            var asset = await ReadAsset(file);
            // An unreadable file is left out, and the other tables still load.
            if (asset != null)
            {
                assets.Add(asset);
            }
        }
        // Runs before the task completes, as the interface requires; StreamManager fills its
        // tables inside this call.
        callback?.Invoke(assets);
        return assets;
    }

    public async Task<ConfigTextAsset?> LoadTextAssetAsync(string path)
    {
        var file = Resolve(path);
        // With no "level1.bytes" present, the path is resolved again as "level1.json", so callers
        // need not know which form a table is kept in.
        if (file != null && !File.Exists(file) && file.EndsWith(BytesExtension, StringComparison.OrdinalIgnoreCase))
        {
            file = Resolve(path[..^BytesExtension.Length] + JsonExtension);
        }
        return file != null && File.Exists(file) ? await ReadAsset(file) : null;
    }

    private static bool IsTableFile(string file)
    {
        var ext = System.IO.Path.GetExtension(file);
        return ext.Equals(BytesExtension, StringComparison.OrdinalIgnoreCase) || ext.Equals(JsonExtension, StringComparison.OrdinalIgnoreCase);
    }

    private static async Task<ConfigTextAsset?> ReadAsset(string file)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        try
        {
            if (System.IO.Path.GetExtension(file).Equals(JsonExtension, StringComparison.OrdinalIgnoreCase))
            {
                var text = await System.IO.File.ReadAllTextAsync(file);
                // Only the text is read here. Conversion waits until the asset's bytes are asked
                // for, so malformed JSON raises there and not in this method's catch.
                return new ConfigTextAsset(name, text, t => JsonToFlexBufferConverter.Convert(t, FlexBuffer.AllShared));
            }
            return new ConfigTextAsset(name, await System.IO.File.ReadAllBytesAsync(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only input/output and access errors end here as null; other exceptions reach the
            // caller.
            LogHelper.Error("config table " + file + " can't be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The file or folder of a relative path below the root, or null when the path would leave it.</summary>
    private string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || System.IO.Path.IsPathRooted(relative))
        {
            LogHelper.Error("config path refused: " + relative);
            return null;
        }
        var current = RootFolder;
        // Both slash kinds separate segments and empty ones are dropped, so "a\\b" and "a//b" name
        // the same entry.
        foreach (var segment in relative.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Refused wherever it occurs, even in "a/../b", which would end below the root.
            if (segment == "." || segment == "..")
            {
                LogHelper.Error("config path refused: " + relative);
                return null;
            }
            var exact = System.IO.Path.Combine(current, segment);
            // An exact match wins over one that differs in case. The last test covers a parent
            // that doesn't exist: listing it would raise, so the rest of the path is just appended
            // and the caller's existence check fails.
            if (File.Exists(exact) || Directory.Exists(exact) || !Directory.Exists(current))
            {
                current = exact;
                continue;
            }
            // On a case-sensitive file system this lets "Config" find the folder "config". Without
            // a match the exact name is kept, again for the caller's check to reject.
            current = Directory.EnumerateFileSystemEntries(current)
                .FirstOrDefault(e => string.Equals(System.IO.Path.GetFileName(e), segment, StringComparison.OrdinalIgnoreCase)) ?? exact;
        }
        return current;
    }
}
