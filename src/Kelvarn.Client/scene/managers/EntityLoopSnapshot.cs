using Kelvarn.Entity;

namespace Kelvarn.Game;

/// <summary>
/// The entities of a registry table as a loop walks them: copied in the table's order when the table changed since
/// the last copy, so a steady frame copies nothing, and a loop that adds or removes entities still walks the copy.
/// </summary>
internal sealed class EntityLoopSnapshot
{
    private BaseEntity[] mItems = Array.Empty<BaseEntity>();
    private int mCount;
    private bool mStale = true;

    /// <summary>The table was written: the next <see cref="Take"/> copies it again.</summary>
    public void Invalidate() => mStale = true;

    /// <summary>The copy; valid until the next call, which is never made while a loop still walks it.</summary>
    public ReadOnlySpan<BaseEntity> Take(Dictionary<long, BaseEntity> table)
    {
        if (mStale)
        {
            var count = table.Count;
            if (mItems.Length < count)
            {
                mItems = new BaseEntity[Math.Max(count, mItems.Length * 2)];
            }
            table.Values.CopyTo(mItems, 0);
            if (count < mCount)
            {
                // No dropped entity is kept alive by the copy.
                Array.Clear(mItems, count, mCount - count);
            }
            mCount = count;
            mStale = false;
        }
        return new ReadOnlySpan<BaseEntity>(mItems, 0, mCount);
    }
}
