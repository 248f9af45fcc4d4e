namespace Kelvarn.Data;

public class FollowCoreData : BaseCoreData
{
    public long belongID;

    /// <summary>Followers are made locally; a server object carries nothing for them.</summary>
    public override void Parse(SpObject data, long entityId)
    {
    }

    public override void Copy(BaseCoreData? newData)
    {
        if (newData is not FollowCoreData target)
        {
            return;
        }
        base.Copy(target);
        target.belongID = belongID;
    }
}
