namespace Kelvarn.Game;

/// <summary>What a story acts on.</summary>
public class TargetData
{
    public string? name;

    /// <summary>A <see cref="StoryTargetType"/>.</summary>
    public int type;
}
