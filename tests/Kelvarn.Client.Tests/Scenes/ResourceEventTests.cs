/*
 * Checks how ResourceMgr passes load results to the entity they belong to, and how it works off
 * its queue of load tasks. Events go through the global dispatcher with an entity id; queue tests
 * add tasks through the hub, step the host and compare the ids still waiting. The hero is created
 * first, so its tasks can be told from those of others.
 */
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class ResourceEventTests : IDisposable
{
    private const long Hero = 5L;
    /// <summary>
    /// Four above the largest int, so an id cut to 32 bits anywhere on the way would not find its
    /// entity.
    /// </summary>
    private const long Other = 2147483651L;

    private readonly EntityWorld w = new();
    private bool mLow;

    public ResourceEventTests()
    {
        w.Hero(Hero, Vector3.Zero);
        // Read through the field on each call, so a test can switch the frame-rate state after
        // construction.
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
            w.Hub.PutLoadEntityGameObjectTask("Model/" + id, false, null, id, true);
        }
    }

    private long[] Queued() => Resources.queue.Select(t => t.notifyData).ToArray();

    [Fact]
    public void A_loaded_or_failed_asset_reaches_its_entity_and_an_id_no_longer_in_the_scene_reaches_nobody()
    {
        w.Monster(Other, new Vector3(2f, 0f, 2f));
        Assert.True(w.Run(() => w.Entity(Other)?.IsModelCreated() == true));
        var heard = new List<string>();
        var bus = (KvListener)w.Entity(Other)!.GetComponent(KvComponent.COM_LISTENER)!;
        bus.AddEvent(ComEvent.LOAD_COMPLETE, (OneBoolDelegate<string>)(path =>
        {
            heard.Add("loaded " + path);
            return false;
        }));

        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, Other, "Model/a");
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, 99L, "Model/c");
        Assert.Equal(["loaded Model/a"], heard);

        // The entity falls back from its failed model to its kind's default (which the sample tables lack).
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoadedError, Other, "Model/monster/ogre.glb");
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("can't find 1002 model", StringComparison.Ordinal));

        w.Hub.RemoveEntity(Other);
        w.Step(2);
        Assert.Null(w.Entity(Other));
        EventDispatcher.Instance.Execute(KvEventType.OnResourceLoaded, Other, "Model/d");
        Assert.Single(heard);
    }

    [Theory]
    [InlineData(true, new long[] { Other, Hero, Other })]
    [InlineData(false, new long[] { Other })]
    public void The_budget_takes_from_the_head_and_a_low_frame_rate_takes_only_the_heros_leading_tasks(bool low, long[] left)
    {
        mLow = low;
        Queue(Other, Hero, Other);
        w.Step();
        Assert.Equal(left, Queued());
    }

    [Fact]
    public void After_ten_low_loops_the_normal_budget_applies_again()
    {
        mLow = true;
        Queue(Hero, Other, Other, Other);
        w.Step();
        // The hero's task leads, so it is taken; the scan stops at the first other.
        Assert.Equal([Other, Other, Other], Queued());
        // Nine more low loops, ten with the first, take nothing. The eleventh takes two of the
        // three left although mLow is still true.
        w.Step(9);
        Assert.Equal(3, Queued().Length);
        w.Step();
        Assert.Equal([Other], Queued());
        Assert.True(Resources.queue[0].isNeedCache);
        Assert.False(Resources.queue[0].isMainPlayer);
    }

    [Fact]
    public void Unregistering_an_entity_drops_all_its_tasks_and_an_empty_path_is_not_queued()
    {
        Queue(Other, Hero, Other);
        // Had this been queued, a second hero id would remain in the final comparison.
        Resources.PutEntityGameObjectLoadDataTask(string.Empty, false, null, Hero, true);
        Assert.True(Resources.queue[1].isMainPlayer);
        // Both tasks of the entity go, though the hero's stands between them.
        EventDispatcher.Instance.Execute(KvEventType.OnEntityObjRemove, Other, string.Empty);
        Assert.Equal([Hero], Queued());
    }
}
