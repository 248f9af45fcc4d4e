using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Asks the start-up script to show its loading window.</summary>
public class ShowLoadingWinNode : PNode
{
    public ShowLoadingWinNode() : base(NodeDefine.ShowLoadingWindow)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        EventDispatcher.Instance.Execute(KvEventType.OnShowLoadingWindow, 0L);
        Done();
    }
}
