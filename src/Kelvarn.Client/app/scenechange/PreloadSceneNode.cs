/*
 * Fetches the scene data through the scene hub and discards the result; mLocked turns away
 * repeated Excute calls.
 */
using Kelvarn.Node;

namespace Kelvarn.Game;

/// <summary>Reads the scene data and never finishes.</summary>
public class PreloadSceneNode : PNode
{
    public PreloadSceneNode() : base(NodeDefine.PreloadScene)
    {
    }

    public override void Excute()
    {
        if (mLocked)
        {
            return;
        }

        mLocked = true;
        _ = FlowManager.sceneHub.GetSceneData();
    }
}
