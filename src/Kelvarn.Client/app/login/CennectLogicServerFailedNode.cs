using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>
/// The logic server did not come up: the player chooses between a retry (a relogin without logout, which replaces
/// every chain) and quitting; failed runs before that relog in by themselves. Never finishes.
/// </summary>
public class CennectLogicServerFailedNode : PNode
{
    /// <summary>
    /// The failed run in a row that asks the player. Each run has made its three connect tries over 10 s, so the
    /// first one asks: a silent relogin would keep the player waiting without a word.
    /// </summary>
    public const int FAILURES_BEFORE_ASKING = 1;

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
        if (sFailuresInRow < FAILURES_BEFORE_ASKING)
        {
            AppMgr.Instance.Relogin(false);
            return;
        }

        var text = LangManager.Instance.GetText(MessageCode.ERROR_COMMON_NETWORK_NOT_REACHABLE) + "\n" + address;
        var panel = ShellServices.Panels.ShowFailurePanel(text, () =>
        {
            ResetFailures();
            AppMgr.Instance.Relogin(false);
        });
        if (panel == null)
        {
            AppMgr.Instance.Relogin(false);
        }
    }
}
