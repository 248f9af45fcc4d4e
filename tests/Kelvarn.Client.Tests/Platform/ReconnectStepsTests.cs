/*
 * Runs the reconnect node on three channels and compares the flow nodes it resets, in order, with
 * the expected chain.
 */
using Kelvarn.Game;
using Kelvarn.Node;

namespace Kelvarn.Client.Tests.Platform;

[Collection("Engine")]
public sealed class ReconnectStepsTests
{
    [Theory]
    [InlineData("publish", false)]
    [InlineData("kv_android_hw", false)]
    [InlineData("kv_sim_windows", true)]
    public void TheReconnectChainChecksTheVersionOnlyWhereUpdatesApply(string channel, bool versionCheck)
    {
        using var w = new PlatformWorld("{\"channelKey\":\"" + channel + "\"}");
        // What the version-file step does on entering, before any reconnect chain is built.
        w.Manager.DoLoad();
        // The list is filled by the event handler, so it must be registered before Excute runs.
        var resets = new List<string>();
        EventDispatcher.Instance.Register(KvEventType.OnFlowNodeReset, (TwoDelegate<long, string>)((_, name) => resets.Add(name)));

        new ReConnectNode().Excute();

        string[] steps = [NodeDefine.GetServerMD5, NodeDefine.ConnectLoginServer, NodeDefine.CennectLogicServer,
            NodeDefine.CennectLogicServerSuccess, NodeDefine.LoadSceneConfig, NodeDefine.ReEnterGame];
        // On kv_sim_windows VersionCheck comes second, right after GetServerMD5, which makes seven
        // steps; the other two channels reset the plain six.
        Assert.Equal(versionCheck ? steps.Take(1).Append(NodeDefine.VersionCheck).Concat(steps.Skip(1)) : steps, resets);
    }
}
