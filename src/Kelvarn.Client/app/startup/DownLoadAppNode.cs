using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>App version check; until the update subsystem exists there is no app to download and it finishes.</summary>
public class DownLoadAppNode : PNode
{
    public DownLoadAppNode() : base(NodeDefine.DownLoadApp)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        Done();
    }
}
