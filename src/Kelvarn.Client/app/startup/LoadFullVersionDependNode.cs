using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Initialises the resource loader for the full version, drops files it no longer lists and lists the later downloads.</summary>
public class LoadFullVersionDependNode : PNode
{
    public LoadFullVersionDependNode() : base(NodeDefine.LoadFullVersionDepend)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        ShellServices.App.mIsLoadFullVersionSuccess = false;
        ShellServices.Resources.InitResLoader(true, () =>
        {
            if ((GlobalContext.isMobilePlatform || GlobalContext.isTestUpdate) && !GlobalContext.isMD5AuditMode)
            {
                VersionMgr.Instance.DelUnuseFile();
                VersionMgr.Instance.InitAfterUpdateResourcesFiles();
            }

            ShellServices.App.mIsLoadFullVersionSuccess = true;
            Done();
        });
    }
}
