namespace Kelvarn.Data;

/// <summary>Records the entity asks the scene to create, and the ids of followers to attach.</summary>
public class CreateHandler : KvData
{
    private readonly List<BaseCoreData> mCreateList = new();
    private readonly List<long> mFollowList = new();

    public CreateHandler() : base(DataDefine.CreateHandler, true, false)
    {
    }

    public void AddCreateData(BaseCoreData data)
    {
        mCreateList.Add(data);
        DirtyData();
    }

    /// <summary>One notification for the whole batch, even an empty one.</summary>
    public void AddCreateData(List<BaseCoreData?>? list)
    {
        if (list != null)
        {
            foreach (var data in list)
            {
                if (data != null)
                {
                    mCreateList.Add(data);
                }
            }
        }
        DirtyData();
    }

    public List<BaseCoreData> GetCreateList() => mCreateList;

    public void ClearCreateList() => mCreateList.Clear();

    public void AddFollow(long id) => mFollowList.Add(id);

    public List<long> GetFollowList() => mFollowList;

    public void ClearFollowList() => mFollowList.Clear();
}
