/*
 * Tests two pieces of the download interface: the prompt that asks before a download and the
 * trigger component that starts one. The prompt runs as a coroutine while the test changes the
 * reported network state, steps frames and reads the panel. The triggers are checked through the
 * ids they hand out and the completion events they answer to.
 */
using Kelvarn.Client.Tests.Core;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App.Download;

[Collection("Engine")]
public sealed class DownloadPromptTests
{
    /// <summary>
    /// Looks for the panel under its instantiated name first and then under the plain one. It has
    /// to be open already, since a miss on both gives null.
    /// </summary>
    private static GameObject Panel() => GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel(Clone)")
        ?? GameObject.Find("Canvas/LoadingUICamera/PopupLayer/msgPanel")!;

    [Fact]
    public void ThePromptFollowsTheNetworkAndEndsOnConfirm()
    {
        using var world = new AppWorld();
        _ = new PopupScene();
        _ = KvCoroutine.Instance;
        Application.InternetReachability = NetworkReachability.NotReachable;
        var prompt = new AskForDownload();
        var routine = KvCoroutine.Execute(prompt.Show("下载 30M", "下载"));
        world.Host.RunFrames(2);
        var panel = Panel();
        var sure = panel.Transform.Find("btnPanel/sureBtn")!.GameObject;
        var text = panel.Transform.Find("msgText")!.GetComponent<Text>()!;
        Assert.Equal("下载", sure.GetComponentInChildren<Text>()!.Content);
        Assert.StartsWith("下载 30M\n", text.Content);
        // Offline at the start: the button stays until the state first changes.
        Assert.True(sure.ActiveSelf);

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        world.Host.RunFrames(2);
        Assert.True(sure.ActiveSelf);
        Assert.Equal("下载 30M\n" + AskForDownload.GetNetworkTips(NetworkReachability.ReachableViaCarrierDataNetwork), text.Content);
        // This is a change into the offline state, unlike the offline start above, so now the
        // button disappears.
        Application.InternetReachability = NetworkReachability.NotReachable;
        world.Host.RunFrames(2);
        Assert.False(sure.ActiveSelf);

        // The network has to return before the click, because the button is hidden while offline.
        // The frames in between let the prompt show it again.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        world.Host.RunFrames(2);
        world.Host.Device.Click(PopupScene.CentreOf(sure.Transform));
        world.Host.RunFrames(4);
        Assert.False(routine!.IsRunning);
    }

    [Fact]
    public void TriggersTakeConsecutiveIdsAndReactOnlyToTheirOwn()
    {
        using var world = new AppWorld();
        _ = HttpDownloadMgr.Instance;
        var go = new GameObject("triggers");
        var first = go.AddComponent<ResourceDownloadTrigger>();
        var second = go.AddComponent<ResourceDownloadTrigger>();
        var started = new List<long>();
        var finished = new List<string>();
        first.downloadDelegate = started.Add;
        second.downloadDelegate = started.Add;
        first.onDownloadFinished = () => finished.Add("first");
        second.onDownloadFinished = () => finished.Add("second");
        first.StartDownload();
        second.StartDownload();
        Assert.Equal([1L, 2L], started);
        EventDispatcher.Instance.Execute(KvEventType.OnDownloadFileComplete, 2L);
        // Id 0 belongs to no started download, so it must not finish either trigger.
        EventDispatcher.Instance.Execute(KvEventType.OnDownloadFileComplete, 0L);
        Assert.Equal(["second"], finished);

        var idle = go.AddComponent<ResourceDownloadTrigger>();
        // Continuing a trigger that was never started gives it no id and uses none up, so the next
        // id handed out is 3, right after the two above.
        idle.ContinueDonwload();
        Assert.Equal(0, idle.currentDownId);
        Assert.Equal(3, HttpDownloadMgr.Instance.GetDownloadId(0));
    }
}
