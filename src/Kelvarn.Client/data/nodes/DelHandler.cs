/*
 * Collects entity ids to delete; additions mark the node dirty, and the reader empties the list
 * with ClearList.
 */
namespace Kelvarn.Data;

/// <summary>Ids the entity asks the scene to delete.</summary>
public class DelHandler : KvData
{
    private readonly List<long> mDelList = new();

    public DelHandler() : base(DataDefine.DelHandler, true, false)
    {
    }

    public void AddDelData(long id)
    {
        mDelList.Add(id);
        DirtyData();
    }

    /// <summary>
    /// Notifies once per batch, and not at all for a null or empty one.
    /// </summary>
    public void AddDelData(List<long>? ids)
    {
        if (ids == null || ids.Count == 0)
        {
            return;
        }
        mDelList.AddRange(ids);
        DirtyData();
    }

    /// <summary>
    /// This is the live list, so clearing it also empties what the caller holds.
    /// </summary>
    public List<long> GetDelList() => mDelList;

    public void ClearList() => mDelList.Clear();
}
