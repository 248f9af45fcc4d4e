using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>A newer resource version on the server means a relogin, which brings the update.</summary>
public class VersionCheckNode : PNode
{
    public VersionCheckNode() : base(NodeDefine.VersionCheck)
    {
    }

    public override void Excute()
    {
        var version = ShellServices.Version;
        var server = version.serverResVersion;
        if (server > 0 && version.GetResVersion() < server)
        {
            AppMgr.Instance.Relogin(false);
            return;
        }

        Done();
    }
}
