using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>App check, content update, full manifest, login preload and the script start.</summary>
public class VersionUpdateNode : SNode
{
    public VersionUpdateNode() : base(NodeDefine.VersionUpdate)
    {
        AddNode(NodeDefine.DownLoadApp);
        AddNode(NodeDefine.DownloadUpdateFiles);
        AddNode(NodeDefine.LoadFullVersionDepend);
        AddNode(NodeDefine.LoginPreload);
        AddNode(NodeDefine.InitLua);
    }
}
