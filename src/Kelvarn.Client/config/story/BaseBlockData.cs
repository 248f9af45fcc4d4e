namespace Kelvarn.Game;

/// <summary>One block of a story timeline; its kind selects the record class it is read as.</summary>
public class BaseBlockData
{
    public float beginTime;
    public float duration;

    /// <summary>A <see cref="StoryBlockType"/>.</summary>
    public int type;
}
