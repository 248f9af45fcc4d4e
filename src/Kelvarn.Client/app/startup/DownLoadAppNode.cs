/*
 * Compares the installed code version with the server's and calls Done only when the start-up may
 * go on; otherwise it shows the error, opens the update address and leaves the step unfinished.
 */
using Kelvarn.Engine;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Stops the start-up when the installed app is older than the server's: the player must install the new one.</summary>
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
        if (!DownloadUpdateFiles.UpdatesApply())
        {
            Done();
            return;
        }

        if (ParamConfigHelper.GetInt("skipUpdate", 0) == 1)
        {
            Log("Skip update app.");
            Done();
            return;
        }

        var version = VersionMgr.Instance;
        var code = version.GetCodeVersion();
        // A code version of 0 counts as outdated whatever the server asks for; otherwise 12
        // against 13 stops here, while 13 or 14 passes.
        if (code == 0 || code < version.mServerAppVersion)
        {
            var lang = EngineObject.Alive(GlobalContext.langManager) ?? LangManager.Instance;
            GlobalContext.progressInfo.SetError(lang.GetText(MessageCode.UPDATE_NEWVERSION));
            GlobalContext.progressInfo.SetAutoIncrement(false);
            AppMgr.Instance.OpenAppUpdatedUrl();
            return;
        }

        Done();
    }
}
