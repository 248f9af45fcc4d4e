namespace Kelvarn.ContentTool;

/// <summary>One bundle as the manifest lists it.</summary>
public sealed class ManifestEntry
{
    public string Key { get; set; } = string.Empty;
    public string Name { get; set; } = string.Empty;
    public int Id { get; set; }
    public List<string> DependNames { get; set; } = new();
    public string Md5 { get; set; } = string.Empty;
    public int FileType { get; set; }
    public int Ver { get; set; }
    public long Size { get; set; }
    public string DownSortArr { get; set; } = string.Empty;
    public int ChangeType { get; set; }
    public string InputHash { get; set; } = string.Empty;

    /// <summary>The catalog lookups the build made and their answers.</summary>
    public List<string> Lookups { get; set; } = new();
}
