/*
 * Turns a JSON level description into the list of scene objects that SceneChunkWriter later puts
 * into a tree and a file. Each group becomes either a grid, one object per chunk cell, or a
 * scatter at positions drawn from a generator seeded by the description. Both kinds go through
 * Place, which works out the bounds and the light entry. Missing required properties throw, while
 * the scale range, grid and lightmap settings have defaults.
 */
using System.Text.Json;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Chunks;

/// <summary>
/// A streamed level's placed objects from a short description: floor tiles over a square of chunks and groups of
/// props scattered over it by a fixed seed, each group under its quality parent ("map/low/floor", ...).
/// </summary>
public static class ChunkLevelLayout
{
    public static (string Scene, float MinSize, List<SceneObject> Objects) Read(string file) => SourceFileException.Read(file, () => ReadLayout(file));

    private static (string Scene, float MinSize, List<SceneObject> Objects) ReadLayout(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var scene = root.GetProperty("scene").GetString() ?? throw new InvalidDataException(file + ": no scene name");
        var chunks = root.GetProperty("chunks").GetInt32();
        var chunkSize = root.GetProperty("chunkSize").GetSingle();
        var origin = Vec(root.GetProperty("origin"));
        var minsize = root.GetProperty("minsize").GetSingle();
        // One generator serves all scattered groups in file order, so changing a group's count or
        // position in the file moves the objects of the scattered groups after it. Grid groups
        // draw nothing from it.
        var random = new Random(root.GetProperty("seed").GetInt32());
        var span = chunks * chunkSize;
        var objects = new List<SceneObject>();
        foreach (var group in root.GetProperty("groups").EnumerateArray())
        {
            var parent = group.GetProperty("parent").GetString()!;
            var name = group.GetProperty("name").GetString()!;
            var prefab = group.GetProperty("prefab").GetString()!;
            var size = Vec(group.GetProperty("size"));
            // A count, not a flag: this many objects at the start of the group get a lightmap
            // entry.
            var lightmapped = group.TryGetProperty("lightmapped", out var lm) ? lm.GetInt32() : 0;
            var index = 0;
            if (group.TryGetProperty("grid", out var grid) && grid.GetBoolean())
            {
                for (var z = 0; z < chunks; z++)
                {
                    for (var x = 0; x < chunks; x++)
                    {
                        // The centre of the cell: with a chunkSize of 10, x = 0 and x = 1 land 5
                        // and 15 from the origin.
                        var pos = origin + new Vector3((x + 0.5f) * chunkSize, 0f, (z + 0.5f) * chunkSize);
                        // Arguments are evaluated left to right, so index is already raised when
                        // compared. With lightmapped = 2, objects _0 and _1 compare 1 and 2 and
                        // pass, and _2 compares 3 and does not.
                        objects.Add(Place(parent, name + "_" + index++, prefab, pos, size, 0f, 1f, index <= lightmapped));
                    }
                }

                continue;
            }

            var count = group.GetProperty("count").GetInt32();
            var scaleMin = group.TryGetProperty("scaleMin", out var smin) ? smin.GetSingle() : 1f;
            var scaleMax = group.TryGetProperty("scaleMax", out var smax) ? smax.GetSingle() : 1f;
            for (var i = 0; i < count; i++)
            {
                // Each object takes four draws in a fixed order: scale, x, z, yaw. The scale draw
                // happens even when both limits are equal, so editing the range leaves x, z and
                // yaw as they were.
                var scale = scaleMin + (float)random.NextDouble() * (scaleMax - scaleMin);
                var x = (float)random.NextDouble() * span;
                var z = (float)random.NextDouble() * span;
                var yaw = (float)random.NextDouble() * 360f;
                // Raised by half the scaled height so that the base rests at the origin's height:
                // a size.y of 4 at scale 0.5 puts the centre 1 above it.
                var pos = origin + new Vector3(x, size.y * scale * 0.5f, z);
                objects.Add(Place(parent, name + "_" + index++, prefab, pos, size, yaw, scale, index <= lightmapped));
            }
        }

        return (scene, minsize, objects);
    }

    // The bounds of a turned box are the axis-aligned box around it.
    private static SceneObject Place(string parent, string name, string prefab, Vector3 pos, Vector3 size, float yaw, float scale, bool lightmapped)
    {
        // Absolute values keep the extents positive in every quadrant. Half sizes of 2 by 1 become
        // 1 by 2 at a yaw of 90, and about 2.12 by 2.12 at 45.
        var rad = yaw * MathF.PI / 180f;
        var cos = MathF.Abs(MathF.Cos(rad));
        var sin = MathF.Abs(MathF.Sin(rad));
        var half = size * (0.5f * scale);
        var extents = new Vector3(half.x * cos + half.z * sin, half.y, half.x * sin + half.z * cos);
        var item = new SceneObject
        {
            parent = parent,
            name = name,
            prefab = prefab,
            pos = pos,
            center = pos,
            extents = extents,
            scale = new Vector3(scale, scale, scale),
            rotation = Quaternion.Euler(0f, yaw, 0f),
        };
        // An entry is added either way; SceneChunkWriter stores the null one as index -1.
        item.lights.Add(lightmapped ? new LightParam { lightIndex = 0, param = new Quaternion(1f, 1f, 0f, 0f) } : null);
        return item;
    }

    /// <summary>
    /// Needs an array of at least three numbers; a shorter one throws, and further elements are
    /// ignored.
    /// </summary>
    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}
