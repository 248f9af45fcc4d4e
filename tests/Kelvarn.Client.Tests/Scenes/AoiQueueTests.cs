/*
 * Feeds envelopes of area messages to the manager while the hero is hidden and checks how many
 * stay queued. Messages wait until the hero is shown and a step runs; meanwhile a size limit and
 * explicit clears can shrink the queue.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class AoiQueueTests : IDisposable
{
    private readonly EntityWorld w = new();
    /// <summary>
    /// The limit is static, so its value is saved here and put back in Dispose for later tests.
    /// </summary>
    private readonly int mHeld = AoiMgr.MAX_HELD;

    public void Dispose()
    {
        AoiMgr.MAX_HELD = mHeld;
        w.Dispose();
    }

    private static AOIEventProto Envelope(int code, params int[] types)
    {
        var proto = new AOIEventProto { retCode = code };
        foreach (var type in types)
        {
            proto.aoiMsgs.Add(new AoiMsgStruct { type = type, msg = "AAAA" + type });
        }
        return proto;
    }

    [Fact]
    public void WhileTheHeroIsHiddenTheQueueIsBoundedAndLosesItsOldestMovesFirst()
    {
        var aoi = w.Hub.mAoiMgr!;
        w.Flow.isHeroShow = false;
        AoiMgr.MAX_HELD = 4;
        // Four messages fill the limit exactly; the next three push three moves out, with a single
        // warning.
        aoi.AoiEvent(Envelope(0, 1, 3, 2, 3));
        aoi.AoiEvent(Envelope(0, 17, 19, 18));
        Assert.Equal(4, w.Hub.GetAOICacheCount());
        Assert.Single(w.W.Log.Lines, l => l.Text.Contains("dropping the oldest moves", StringComparison.Ordinal));

        // A non-zero retCode adds nothing to the queue.
        aoi.AoiEvent(Envelope(7, 1, 1));
        Assert.Equal(4, aoi.GetCacheCount());
        w.Step();
        Assert.Equal(4, aoi.GetCacheCount());

        // Once shown, each undecodable body is logged and dropped.
        w.Flow.isHeroShow = true;
        w.Step();
        Assert.Equal(0, aoi.GetCacheCount());
        Assert.Contains(w.W.Log.Lines, l => l.Text == "aoi msg error: type = 17");
    }

    [Fact]
    public void AClearKeepsTheQueueOnceWhenAskedTo()
    {
        var aoi = w.Hub.mAoiMgr!;
        w.Flow.isHeroShow = false;
        aoi.AoiEvent(Envelope(0, 1, 2));
        // The request to keep messages is used up by one clear, so the second clear empties the
        // queue.
        w.Hub.SetIsNeedClearMsg(false);
        w.Hub.ClearAoiMsg();
        Assert.Equal(2, aoi.GetCacheCount());
        w.Hub.ClearAoiMsg();
        Assert.Equal(0, aoi.GetCacheCount());
    }
}
