using System.Text.Json;

namespace Kelvarn.Engine;

/// <summary>
/// Where each clip's frames lie in a baked animation texture: a row per frame, and per bone three texels holding
/// the first three rows of its skin matrix. Read from the text asset the content tool writes beside the texture.
/// </summary>
public sealed class BakedClipTable
{
    private readonly Dictionary<string, Entry> _clips = new(StringComparer.Ordinal);

    private BakedClipTable(int bones) => BoneCount = bones;

    /// <summary>
    /// One baked clip; <paramref name="Poses"/> holds per frame, per exposed bone in bone order, the translation (3),
    /// rotation (4) and scale (3) of its skin matrix.
    /// </summary>
    public readonly record struct Entry(string Name, int Row, int Frames, float Rate, float Length, ClipWrapMode Wrap, float[]? Poses = null);

    /// <summary>A baked bone: its index of parent among the bones (-1 for none), its bind pose (16 floats, row by row).</summary>
    public readonly record struct Bone(string Name, int Parent, float[] Bindpose, bool Exposed);

    /// <summary>Floats per exposed bone and frame in <see cref="Entry.Poses"/>.</summary>
    public const int PoseFloats = 10;

    public int BoneCount { get; }

    public int RootBone { get; private set; }

    /// <summary>The bone records when the bake wrote them; empty for a table of clip rows only.</summary>
    public IReadOnlyList<Bone> Bones { get; private set; } = [];

    public IReadOnlyCollection<Entry> Clips => _clips.Values;

    public static string Write(int bones, IEnumerable<Entry> clips, IReadOnlyList<Bone>? records = null, int root = 0) => JsonSerializer.Serialize(new
    {
        bones,
        root,
        boneRecords = (records ?? []).Select(b => new { name = b.Name, parent = b.Parent, bindpose = b.Bindpose, exposed = b.Exposed }),
        clips = clips.Select(c => new { name = c.Name, row = c.Row, frames = c.Frames, rate = c.Rate, length = c.Length, wrap = c.Wrap.ToString(), poses = c.Poses ?? [] }),
    });

    /// <summary>The table in <paramref name="json"/>; null, with a logged error, when it cannot be read.</summary>
    public static BakedClipTable? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var table = new BakedClipTable(root.GetProperty("bones").GetInt32());
            var exposed = 0;
            if (root.TryGetProperty("boneRecords", out var records))
            {
                var bones = new List<Bone>();
                foreach (var b in records.EnumerateArray())
                {
                    var bindpose = b.GetProperty("bindpose").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    var parent = b.GetProperty("parent").GetInt32();
                    if (bindpose.Length != 16 || parent < -1 || parent >= table.BoneCount)
                    {
                        throw new FormatException($"bone \"{b.GetProperty("name").GetString()}\" has {bindpose.Length} bind pose values and parent {parent}");
                    }
                    var bone = new Bone(b.GetProperty("name").GetString() ?? string.Empty, parent, bindpose, b.GetProperty("exposed").GetBoolean());
                    exposed += bone.Exposed ? 1 : 0;
                    bones.Add(bone);
                }
                table.Bones = bones;
                table.RootBone = root.TryGetProperty("root", out var r) ? r.GetInt32() : 0;
            }
            foreach (var c in root.GetProperty("clips").EnumerateArray())
            {
                float[]? poses = null;
                if (c.TryGetProperty("poses", out var p) && p.GetArrayLength() > 0)
                {
                    poses = p.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                }
                var entry = new Entry(c.GetProperty("name").GetString() ?? string.Empty, c.GetProperty("row").GetInt32(), c.GetProperty("frames").GetInt32(),
                    c.GetProperty("rate").GetSingle(), c.GetProperty("length").GetSingle(), Enum.Parse<ClipWrapMode>(c.GetProperty("wrap").GetString() ?? "Default"), poses);
                if (poses != null && poses.Length != entry.Frames * exposed * PoseFloats)
                {
                    throw new FormatException($"clip \"{entry.Name}\" has {poses.Length} pose values for {entry.Frames} frames of {exposed} exposed bones");
                }
                if (entry.Frames <= 0 || !(entry.Rate > 0f) || !float.IsFinite(entry.Rate) || !float.IsFinite(entry.Length) || entry.Length < 0f)
                {
                    // An empty or untimed clip has no row to show.
                    throw new FormatException($"clip \"{entry.Name}\" has {entry.Frames} frames at rate {entry.Rate} over {entry.Length} s");
                }
                table._clips[entry.Name] = entry;
            }
            return table;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            EngineLog.LogError("baked clip table cannot be read: " + e.Message);
            return null;
        }
    }

    public bool TryGet(string clip, out Entry entry) => _clips.TryGetValue(clip, out entry);

    /// <summary>The texture row of the clip's frame nearest <paramref name="time"/>, wrapped by the clip's mode.</summary>
    public int Row(in Entry clip, float time)
    {
        var wrap = clip.Wrap == ClipWrapMode.Default ? ClipWrapMode.Once : clip.Wrap;
        var t = ClipSampler.WrapTime(time, clip.Length, wrap);
        var frame = Math.Clamp((int)MathF.Round(t * clip.Rate), 0, clip.Frames - 1);
        return clip.Row + frame;
    }
}
