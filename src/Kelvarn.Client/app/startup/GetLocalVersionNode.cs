/*
 * Loads the published version record, then hands Done to the version service's WaitInit as a
 * callback, so the step stays active until that service reports that it is ready.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Loads the local version record.</summary>
public class GetLocalVersionNode : PNode
{
    public GetLocalVersionNode() : base(NodeDefine.GetLocalVersion)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        var version = ShellServices.Version;
        version.LoadPublishInSD();
        Log(string.Format("LoadPublishInSD resVer = {0}", version.GetResVersion()));
        version.WaitInit(() =>
        {
            Log("LoadCurVersionFile done");
            Done();
        });
    }
}
