/*
 * Runs each JSON level description in a folder through ChunkLevelLayout and SceneChunkWriter, then
 * hands the bytes to GeneratedSources with the asset path the game's ChunkSystem format gives for
 * the scene. A missing descriptions folder yields an empty list.
 */
using Kelvarn.ContentTool.Generated;
using Kelvarn.Game;

namespace Kelvarn.ContentTool.Chunks;

/// <summary>Writes the scene chunk file of every streamed level description beside the build's output.</summary>
public static class SceneChunkSources
{
    public static List<(string AssetPath, string File)> Write(string descriptions, string folder)
    {
        var written = new List<(string, string)>();
        if (!Directory.Exists(descriptions))
        {
            return written;
        }

        // Sorted because the file system promises no enumeration order.
        foreach (var description in Directory.EnumerateFiles(descriptions, "*.json").Order(StringComparer.Ordinal))
        {
            var (scene, minsize, objects) = ChunkLevelLayout.Read(description);
            // The scene name becomes part of the asset path, so a slash, which would add a folder
            // level, is refused.
            if (!ManifestNames.IsSafe(scene) || scene.Contains('/'))
            {
                throw new InvalidDataException(description + ": \"" + scene + "\" is not a scene name");
            }

            var tree = SceneChunkWriter.BuildTree(objects, minsize);
            var bytes = SceneChunkWriter.Write(scene, tree, objects);
            var assetPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, ChunkSystem.SCENE_CHUNK_PATH, scene);
            GeneratedSources.Add(folder, assetPath, bytes, written);
        }

        return written;
    }
}
