using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Loading background of the scene change; outside a level scene it finishes one frame later.</summary>
public class LoadLoadinTextureNode : PNode
{
    private bool mWaited;

    public LoadLoadinTextureNode() : base(NodeDefine.LoadLoadingTexture)
    {
    }

    public override void Excute()
    {
        if (!mWaited)
        {
            mWaited = true;
            return;
        }

        Done();
    }

    public override void Reset()
    {
        base.Reset();
        mWaited = false;
    }
}
