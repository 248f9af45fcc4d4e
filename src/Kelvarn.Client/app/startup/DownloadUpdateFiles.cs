using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Content update; until the downloader exists there is nothing to fetch and it finishes.</summary>
public class DownloadUpdateFiles : PNode
{
    public DownloadUpdateFiles() : base(NodeDefine.DownloadUpdateFiles)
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
