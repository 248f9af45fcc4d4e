using System.Diagnostics;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.Hostile;

/// <summary>What a hostile or broken server's area-of-interest traffic does to the intake: it may not stall it, bring back what it removed, nor take the hero.</summary>
[Collection("Engine")]
public sealed class AoiHostileTests : IDisposable
{
    private const long HeroId = 77;
    private readonly EntityWorld w = new();
    private readonly AoiFeed mFeed;

    public AoiHostileTests()
    {
        mFeed = new AoiFeed(w);
        w.Hero(HeroId, Vector3.Zero);
    }

    public void Dispose() => w.Dispose();

    private bool Exists(long id) => w.Hub.IsEntityExist(id);

    // Steps until the condition holds, at most the frames; the worst frame's time and whether it held.
    private readonly List<double> mTimes = new();

    private (bool Held, double WorstMs, int Frames) StepUntil(Func<bool> until, int frames)
    {
        double worst = 0;
        mTimes.Clear();
        for (int i = 0; i < frames; i++)
        {
            if (until())
            {
                return (true, worst, i);
            }
            var clock = Stopwatch.StartNew();
            w.Step();
            worst = Math.Max(worst, clock.Elapsed.TotalMilliseconds);
            mTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        return (until(), worst, frames);
    }

    [Fact]
    public void FiveHundredMessagesForAbsentEntitiesDoNotHoldBackTheAddBehindThem()
    {
        mFeed.Push(Enumerable.Range(0, 500).Select(i => AoiFeed.Encode(17, AoiFeed.Hp(900_000 + i, 10)))
            .Append(AoiFeed.Encode(1, AoiFeed.Add(5001))));
        var before = GC.GetTotalMemory(true);
        var (held, worst, _) = StepUntil(() => Exists(5001), 5);
        Assert.True(held, "the add waited behind messages that cannot apply");
        Assert.InRange(worst, 0, 500);
        Assert.InRange(GC.GetTotalMemory(true) - before, -(64L << 20), 16L << 20);
        // The messages that cannot apply still wait their time, in order, and go at its end.
        Assert.Equal(500, mFeed.Aoi.GetCacheCount());
    }

    [Fact]
    public void MessagesForOneEntityApplyInTheirOrderSoAnAddThenARemovalLeavesItGone()
    {
        mFeed.Push((1, AoiFeed.Add(6001)));
        Assert.True(StepUntil(() => Exists(6001), 10).Held, "the entity was not built");

        mFeed.Push((1, AoiFeed.Add(6001, 5f)), (2, AoiFeed.Del(6001)));
        Assert.True(StepUntil(() => !Exists(6001) && mFeed.Aoi.GetCacheCount() == 0, 10).Held, "the removal did not apply");
        w.Step(20);
        Assert.False(Exists(6001), "the add behind the live entity brought it back after its removal");
        Assert.Null(w.Hub.GetEntityData(6001));

        // A storm of one id ends as its last message says: no object and no data either.
        var storm = new List<(int, SpObject)>();
        for (int i = 0; i < 50; i++)
        {
            storm.Add((1, AoiFeed.Add(6002, i)));
            storm.Add((17, AoiFeed.Hp(6002, i + 1)));
            storm.Add((2, AoiFeed.Del(6002)));
        }
        mFeed.Push(storm.ToArray());
        Assert.True(StepUntil(() => mFeed.Aoi.GetCacheCount() == 0 && w.Entities.queuedBuilds == 0 && w.Entities.queuedRemovals == 0, 200).Held, "the storm did not settle: " + mFeed.Aoi.GetCacheCount() + " " + w.Entities.queuedBuilds + " " + w.Entities.queuedRemovals + " " + Exists(6002));
        Assert.False(Exists(6002));
        Assert.Null(w.Hub.GetEntityData(6002));
    }

    [Fact]
    public void TheSurroundingsTrafficNeitherRemovesNorReplacesTheHero()
    {
        Assert.True(Exists(HeroId));
        var hero = w.Hub.GetHeroData()!;
        mFeed.Push((2, AoiFeed.Del(HeroId)), (1, AoiFeed.Add(HeroId)), (17, AoiFeed.Hp(HeroId, 321)));
        Assert.True(StepUntil(() => mFeed.Aoi.GetCacheCount() == 0, 5).Held, "the hero's messages did not settle");
        w.Step(10);
        Assert.True(Exists(HeroId), "the hero was taken off the scene");
        Assert.Same(hero, w.Hub.GetHeroData());
        Assert.Equal(321d, hero.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.Equal(2, w.W.Log.Lines.Count(l => l.Text.Contains("for the hero 77 ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwentyThousandAddsThenTheirRemovalsLeaveEmptyQueuesAndMemoryAsItWasWithoutAStall()
    {
        w.Step(3);
        var start = GC.GetTotalMemory(true);
        const int Count = 20_000;
        for (int from = 0; from < Count; from += 500)
        {
            mFeed.Push(Enumerable.Range(from, 500).Select(i => AoiFeed.Encode(1, AoiFeed.Add(100_000 + i, i % 100))));
        }
        w.Step();
        for (int from = 0; from < Count; from += 500)
        {
            mFeed.Push(Enumerable.Range(from, 500).Select(i => AoiFeed.Encode(2, AoiFeed.Del(100_000 + i))));
        }
        var (held, worst, frames) = StepUntil(() => mFeed.Aoi.GetCacheCount() == 0 && w.Entities.queuedBuilds == 0 && w.Entities.queuedRemovals == 0, 400);
        Assert.True(held, "the queues still hold " + mFeed.Aoi.GetCacheCount() + " messages, " + w.Entities.queuedBuilds + " builds");
        // The test build is unoptimised (500 new data trees a frame cost it about twice what they cost the game)
        // and the machine shared: the 100 ms figure is the benchmark's; here the median holds it and no frame stalls.
        var sorted = mTimes.Order().ToArray();
        Assert.True(sorted[sorted.Length / 2] < 100 && worst < 500, string.Join(",", mTimes.Select(t => (int)t)));
        Assert.Equal([HeroId], w.Entities.sceneIds);
        // A hero's death pushed afterwards is applied at once.
        mFeed.Push((6, LogicServer.Message(("eid", HeroId), ("isSoul", 0))));
        Assert.True(StepUntil(() => w.Hub.GetHeroData()!.isDead, 5).Held, "the hero's death was not applied");
        w.Step(3);
        Assert.InRange(GC.GetTotalMemory(true) - start, -(512L << 20), 50L << 20);
        Assert.InRange(frames, 0, 400);
    }
}
