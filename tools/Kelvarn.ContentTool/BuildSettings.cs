using System.Text.Json;

namespace Kelvarn.ContentTool;

/// <summary>
/// The source folder's "build.json": versions, the publish date, extra asset files taken from elsewhere
/// (asset path to a file relative to the source folder), bundle names that differ from the rule, and the
/// download groups of address keys.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build.json";

    public int ResVersion { get; init; } = 1;

    public int AppVersion { get; init; } = 1;

    public string Date { get; init; } = "2026-01-01";

    public Dictionary<string, string> Assets { get; init; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> BundleNames { get; init; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> FileTypes { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The manifest signing key (PEM, relative to the source folder or absolute); the per-user default when empty.</summary>
    public string SigningKey { get; init; } = string.Empty;

    public static BuildSettings Load(string sourceRoot)
    {
        var path = Path.Combine(sourceRoot, FileName);
        if (!File.Exists(path))
        {
            return new BuildSettings();
        }
        return SourceFileException.Read(path, () => JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), JsonOptions)) ?? new BuildSettings();
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
