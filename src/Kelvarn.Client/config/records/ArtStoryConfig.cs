namespace Kelvarn.Config;

/// <summary>An art story: a story file played for a duration.</summary>
public class ArtStoryConfig : KvConfig
{
    public int id;
    public string? storyPath;
    public float duration;
    public int[]? soundId;
}
