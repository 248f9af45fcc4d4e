using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Initialises the resource loader for the full version and reports it to the application manager.</summary>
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
        ShellServices.Resources.InitResLoader(true, () =>
        {
            ShellServices.App.mIsLoadFullVersionSuccess = true;
            Done();
        });
    }
}
