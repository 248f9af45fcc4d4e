namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// Sources the tool makes itself (nothing can be downloaded here): written beside the build's output before
/// planning, and then imported like the files of the source folder's "Res".
/// </summary>
public static class GeneratedSources
{
    /// <summary>Writes every generated source under <paramref name="folder"/>; returns (asset path, file) pairs.</summary>
    public static List<(string AssetPath, string File)> Write(string folder)
    {
        var written = new List<(string, string)>();
        Add(folder, SampleCharacter.AssetPath, SampleCharacter.WriteGlb(), written);
        return written;
    }

    internal static void Add(string folder, string assetPath, byte[] bytes, List<(string, string)> written)
    {
        var file = Path.Combine(folder, assetPath);
        // Unchanged bytes keep the file as it is, so the build cache sees nothing new.
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        written.Add((assetPath, file));
    }
}
