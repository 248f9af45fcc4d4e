using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Where a named texture sits in the dynamic atlas pages, and how many users it has.</summary>
public sealed class SaveTextureData
{
    public int texIndex = -1;
    public int referenceCount;
    public Rect rect;
    public IntegerRectangle? useArea;

    /// <summary>Back to the state of a new record; pooled records keep what their last name left.</summary>
    public void Reset()
    {
        texIndex = -1;
        referenceCount = 0;
        rect = default;
        useArea = null;
    }
}
