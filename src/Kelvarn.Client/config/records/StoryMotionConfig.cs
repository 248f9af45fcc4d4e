namespace Kelvarn.Config;

/// <summary>A motion of a story.</summary>
public class StoryMotionConfig : KvConfig
{
    public int id;
    public string? name;
    public string? path;
}
