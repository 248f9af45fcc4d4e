using System.Text.Json;

namespace Kelvarn.ContentTool;

/// <summary>What the last build made, by address key: an unchanged input hash means the bundle is not built again.</summary>
public sealed class BuildCache
{
    public Dictionary<string, ManifestEntry> Bundles { get; set; } = new(StringComparer.Ordinal);

    public static BuildCache Load(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildCache>(File.ReadAllText(path)) ?? new BuildCache() : new BuildCache();
        }
        catch (JsonException)
        {
            return new BuildCache();
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true });
}
