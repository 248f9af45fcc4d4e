using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class ResourceEventTests : IDisposable
{
    private const long Hero = 5L;
    private const long Other = 2147483651L;

    private readonly SceneWorld w = new(load: true, tables: false);
    private readonly List<string> mHeard = new();
    private bool mLow;

    private sealed class Target(long id, List<string> heard) : IEntityLoadTarget
    {
        public void LoadComplete(string path) => heard.Add(id + " loaded " + path);

        public void LoadError(string path) => heard.Add(id + " failed " + path);
    }

    private sealed class Targets(List<string> heard) : IEntityLoadTargets
    {
        public IEntityLoadTarget? GetLoadTarget(long entityId) => entityId == Other ? new Target(entityId, heard) : null;
    }

    public ResourceEventTests()
    {
        HeroOnlyScene.Give(w.Hub, Hero);
        Resources.entities = new Targets(mHeard);
        Resources.isLowState = () => mLow;
        Resources.loadBudget = () => 2;
    }

    public void Dispose()
    {
        w.Dispose();
    }

    private ResourceMgr Resources => w.Hub.mResourceMgr!;

    private void Queue(params long[] ids)
    {
        foreach (var id in ids)
        {
            Resources.PutEntityGameObjectLoadDataTask("Model/" + id, false, null, id, true);
        }
    }

    private long[] Queued() => Resources.queue.Select(t => t.notifyData).ToArray();

    [Fact]
    public void A_loaded_or_failed_asset_reaches_its_entity_and_an_id_no_longer_in_the_scene_reaches_nobody()
    {
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, Other, "Model/a");
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoadedError, Other, "Model/b");
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, 99L, "Model/c");
        Assert.Equal([Other + " loaded Model/a", Other + " failed Model/b"], mHeard);

        w.Hub.mResourceMgr!.OnUninit();
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, Other, "Model/d");
        Assert.Equal(2, mHeard.Count);
    }

    [Theory]
    [InlineData(true, new long[] { Other, Hero, Other })]
    [InlineData(false, new long[] { Other })]
    public void The_budget_takes_from_the_head_and_a_low_frame_rate_takes_only_the_heros_leading_tasks(bool low, long[] left)
    {
        mLow = low;
        Queue(Other, Hero, Other);
        w.Host.Step();
        Assert.Equal(left, Queued());
    }

    [Fact]
    public void After_ten_low_loops_the_normal_budget_applies_again()
    {
        mLow = true;
        Queue(Hero, Other, Other, Other);
        w.Host.Step();
        // The hero's task leads, so it is taken; the scan stops at the first other.
        Assert.Equal([Other, Other, Other], Queued());
        w.Host.RunFrames(9);
        Assert.Equal(3, Queued().Length);
        w.Host.Step();
        Assert.Equal([Other], Queued());
        Assert.True(Resources.queue[0].isNeedCache);
        Assert.False(Resources.queue[0].isMainPlayer);
    }

    [Fact]
    public void Unregistering_an_entity_drops_all_its_tasks_and_an_empty_path_is_not_queued()
    {
        Queue(Other, Hero, Other);
        Resources.PutEntityGameObjectLoadDataTask(string.Empty, false, null, Hero, true);
        Assert.True(Resources.queue[1].isMainPlayer);
        EventDispatcher.Instance.Execute(KvEventType.OnEntityObjRemove, Other, string.Empty);
        Assert.Equal([Hero], Queued());
    }
}
