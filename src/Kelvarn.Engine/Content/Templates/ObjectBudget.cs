namespace Kelvarn.Engine.Content;

/// <summary>
/// How many objects the templates and scenes of one file may still make, so a small file of nested template copies
/// cannot build millions of objects. The allowance grows with the file: a few objects per stored byte.
/// </summary>
internal sealed class ObjectBudget
{
    /// <summary>Every file may make at least this many, however small.</summary>
    public const int Minimum = 16_384;

    /// <summary>Deeper objects are refused: walks over the tree stay short and re-parenting stays cheap.</summary>
    public const int MaxDepth = 256;

    public ObjectBudget(int fileLength)
    {
        Remaining = Math.Max(Minimum, fileLength / 4);
    }

    public int Remaining { get; private set; }

    public void Spend(long objects, string source)
    {
        if (objects > Remaining)
        {
            throw new BundleFormatException(source + " would make " + objects + " objects; only " + Remaining + " are allowed for its file");
        }
        Remaining -= (int)objects;
    }
}
