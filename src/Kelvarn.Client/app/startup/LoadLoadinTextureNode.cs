using System.Collections;
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Loading background of the scene change: at once inside a level, one frame later outside one.</summary>
public class LoadLoadinTextureNode : PNode
{
    private int mRun;

    public LoadLoadinTextureNode() : base(NodeDefine.LoadLoadingTexture)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        var hub = FlowManager.sceneHub;
        if (hub is not null && hub.GetSceneData().levelId > 0)
        {
            Done();
            return;
        }

        KvCoroutine.Execute(WaitOneFrame(mRun));
    }

    public override void Reset()
    {
        base.Reset();
        mRun++;
    }

    private IEnumerator WaitOneFrame(int run)
    {
        yield return null;

        // A reset in between starts a new run that this frame must not finish.
        if (run == mRun)
        {
            Done();
        }
    }
}
