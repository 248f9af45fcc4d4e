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

    public readonly record struct Entry(string Name, int Row, int Frames, float Rate, float Length, ClipWrapMode Wrap);

    public int BoneCount { get; }

    public IReadOnlyCollection<Entry> Clips => _clips.Values;

    public static string Write(int bones, IEnumerable<Entry> clips) => JsonSerializer.Serialize(new
    {
        bones,
        clips = clips.Select(c => new { name = c.Name, row = c.Row, frames = c.Frames, rate = c.Rate, length = c.Length, wrap = c.Wrap.ToString() }),
    });

    /// <summary>The table in <paramref name="json"/>; null, with a logged error, when it cannot be read.</summary>
    public static BakedClipTable? Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var table = new BakedClipTable(root.GetProperty("bones").GetInt32());
            foreach (var c in root.GetProperty("clips").EnumerateArray())
            {
                var entry = new Entry(c.GetProperty("name").GetString() ?? string.Empty, c.GetProperty("row").GetInt32(), c.GetProperty("frames").GetInt32(),
                    c.GetProperty("rate").GetSingle(), c.GetProperty("length").GetSingle(), Enum.Parse<ClipWrapMode>(c.GetProperty("wrap").GetString() ?? "Default"));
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
