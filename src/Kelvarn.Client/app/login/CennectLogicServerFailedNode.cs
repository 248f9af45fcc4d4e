using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// The logic server did not come up: a relogin without logout replaces every chain. After a few failures in a
/// row the player chooses instead: retry (the relogin) or quit. Never finishes.
/// </summary>
public class CennectLogicServerFailedNode : PNode
{
    /// <summary>Failures in a row that relog in by themselves before the player is asked.</summary>
    public const int SILENT_RETRIES = 3;

    // Kept across the relogins, which rebuild the chains; a connected logic server clears it.
    private static int sFailuresInRow;

    public CennectLogicServerFailedNode() : base(NodeDefine.CennectLogicServerFailed)
    {
    }

    public static int failuresInRow => sFailuresInRow;

    public static void ResetFailures() => sFailuresInRow = 0;

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        sFailuresInRow++;
        var settings = ConnectHelper.connectParams;
        var address = settings.logicServer + ":" + settings.logicServerPort;
        LogHelper.Warning("connect logic server failed: " + address + " (" + sFailuresInRow + " in a row)");
        if (sFailuresInRow < SILENT_RETRIES)
        {
            AppMgr.Instance.Relogin(false);
            return;
        }

        var text = LangManager.Instance.GetText(MessageCode.ERROR_COMMON_NETWORK_NOT_REACHABLE) + "\n" + address;
        var panel = CommonHelper.ShowMsgPanel(text, () =>
        {
            ResetFailures();
            AppMgr.Instance.Relogin(false);
        }, () => Application.Quit(), okStr: "重试", cancelStr: "退出");
        if (panel == null)
        {
            AppMgr.Instance.Relogin(false);
        }
    }
}
