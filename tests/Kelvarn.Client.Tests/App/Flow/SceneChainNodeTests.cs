/*
 * Measures how many host frames the loading texture node needs to finish. The test fires the node
 * by name through the event dispatcher, then FramesUntilDone polls the chain node manager and
 * steps the host between polls.
 */
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class SceneChainNodeTests
{
    private static void Start(string name) => EventDispatcher.Instance.Execute(KvEventType.OnFlowNodeExcute, new object[] { name });

    /// <summary>Frames stepped after the start until <paramref name="node"/> reports done, -1 when it never does.</summary>
    private static int FramesUntilDone(AppFixture fx, string node, int limit = 10)
    {
        // The check comes before the step, so 0 means the node was done before any frame ran.
        var manager = ChainNodeManager.Instance;
        for (var frames = 0; frames <= limit; frames++)
        {
            if (manager.FindNode(node)?.isDone == true)
            {
                return frames;
            }

            fx.Host.Step();
        }

        return -1;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void LoadingTextureFinishesInItsFirstUpdateInsideALevelAndOneFrameLaterOutside(bool inLevel, int frames)
    {
        using var fx = new AppFixture();
        FlowManager.ResetSeams();
        // Touches both singletons so that they exist before the start event is sent.
        _ = KvCoroutine.Instance;
        _ = ChainNodeManager.Instance;
        if (inLevel)
        {
            Assert.True(FlowManager.sceneHub.UpdateLevelData(1001, 0));
        }

        Start(NodeDefine.LoadLoadingTexture);

        Assert.Equal(frames, FramesUntilDone(fx, NodeDefine.LoadLoadingTexture));
        FlowManager.ResetSeams();
    }
}
