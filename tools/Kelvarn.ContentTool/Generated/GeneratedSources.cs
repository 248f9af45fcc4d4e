using System.Text;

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
        for (var i = 0; i < SampleCharacter.Monsters.Length; i++)
        {
            Add(folder, SampleCharacter.Monsters[i].AssetPath, SampleCharacter.WriteMonsterGlb(i), written);
        }
        for (var i = 0; i < SampleCharacter.CrowdMonsters.Length; i++)
        {
            Add(folder, SampleCharacter.CrowdMonsters[i].AssetPath, SampleCharacter.WriteCrowdGlb(i), written);
        }
        Add(folder, SampleCursor.AssetPath, SampleCursor.Png(), written);
        foreach (var (assetPath, bytes) in SampleAvatar.Files())
        {
            Add(folder, assetPath, bytes, written);
        }
        foreach (var hud in HudSamples.Files())
        {
            if (hud.Sprites is { } sprites)
            {
                // The sheet's sidecar sits beside it and is read with it, not planned on its own.
                WriteIfChanged(Path.Combine(folder, hud.AssetPath + Importers.SpriteSheet.SidecarSuffix), Encoding.UTF8.GetBytes(sprites));
            }
            Add(folder, hud.AssetPath, hud.Bytes, written);
        }
        return written;
    }

    internal static void Add(string folder, string assetPath, byte[] bytes, List<(string, string)> written)
    {
        var file = Path.Combine(folder, assetPath);
        WriteIfChanged(file, bytes);
        written.Add((assetPath, file));
    }

    // Unchanged bytes keep the file as it is, so the build cache sees nothing new.
    private static void WriteIfChanged(string file, byte[] bytes)
    {
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }
}
