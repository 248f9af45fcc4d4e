/*
 * Follows entities through the registry: an announcement queues the data, later steps build and
 * bind the entity, and a removal hides it at once and returns it to a pool in the next step.
 * Further tests cover the player cap, the hero across a scene change, local ids, display modes and
 * head titles. They work through the hub of an EntityWorld, whose Bound list records the id and
 * frame of each binding. Some replace the static EntityMgr.entityFactory to make a build fail or
 * to count resets.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class EntityRegistryTests : IDisposable
{
    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void TenAnnouncedEntitiesAreBuiltInAnnouncementOrderWithinTheFramesBudget()
    {
        var ids = Enumerable.Range(0, 10).Select(i => 5000L + i).ToArray();
        // Announced from 5009 down to 5000, so a queue that sorted by id would fail the order
        // check.
        foreach (var id in ids.Reverse())
        {
            w.Monster(id, new Vector3(id - 5005, 0f, 0f));
        }
        // Announcing only queues; nothing is built before a step.
        Assert.Empty(w.Bound);
        w.Step(12);

        Assert.Equal(ids.Reverse(), w.Bound.Select(b => b.Id));
        // At least one a frame, as many as the budget allows.
        var frames = w.Bound.Select(b => b.Frame).ToArray();
        // Pairs each binding frame with the one before it: a gap of 0 means the same frame, 1 the
        // next, and 2 would be a frame in which nothing was built. At one a frame, ten entities
        // span at most nine frames.
        Assert.All(frames.Skip(1).Zip(frames), p => Assert.InRange(p.First - p.Second, 0, 1));
        Assert.InRange(frames[^1] - frames[0], 0, 9);
        Assert.All(ids, id => Assert.True(w.Hub.IsEntityExist(id)));
        Assert.Equal(10, w.Hub.GetEntityCount());
    }

    [Fact]
    public void ARemovalHidesAtOnceAndTheNextOfItsKindReusesThePooledObject()
    {
        w.Monster(7001, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(7001)?.isActive == true), "the monster never showed");
        var first = w.Entity(7001)!;
        var model = first.GetGameObject()!;
        // A monster's placeholder went back to the pool when its model came.
        var pooled = w.Hub.GetGOCacheCount();

        // The removal has two stages: the entity is hidden inside the call but stays registered
        // until the next step, which drops its data and pools both the entity and its model.
        w.Hub.RemoveEntity(7001);
        Assert.False(first.isActive);
        Assert.True(w.Hub.IsEntityExist(7001));
        w.Step();
        Assert.False(w.Hub.IsEntityExist(7001));
        Assert.Null(w.Hub.GetEntityData(7001));
        Assert.Equal(1, w.Hub.GetEntityCacheCount());
        Assert.Equal(pooled + 1, w.Hub.GetGOCacheCount());

        // Uses another configuration, so the pooled entity object is taken again but has to get a
        // different model, whose DataBehaviour must carry the new id.
        w.Monster(7002, new Vector3(2f, 0f, 0f), EntityWorld.Imp);
        w.Step();
        Assert.Same(first, w.Entity(7002));
        Assert.Equal(0, w.Hub.GetEntityCacheCount());
        Assert.True(w.Run(() => first.isActive), "the reused monster never showed");
        Assert.NotSame(model, first.GetGameObject());
        Assert.Equal(7002, first.GetGameObject()!.GetComponent<DataBehaviour>()!.id);
    }

    [Fact]
    public void AReusedEntityKeepsNothingOfItsFirstDataTree()
    {
        w.Monster(7101, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(7101)?.isActive == true));
        var entity = w.Entity(7101)!;
        var oldTree = w.Hub.GetEntityData(7101)!;
        // Out of the registry's hands, so its nodes stay whole and could still notify.
        w.Data.UnregEntityData(7101, true);
        // Does by hand what a reuse goes through: Uninit lets go of the old tree, then the new id
        // and data are set before Init.
        entity.Uninit();
        Assert.Null(entity.entityData);
        Assert.False(entity.IsModelMotionReady());

        var newTree = w.Data.CreateEntityData(w.Core<MonsterCoreData>(7102, EntityType.Monster, EntityWorld.Imp, new Vector3(3f, 0f, 3f)))!;
        entity.id = 7102;
        entity.InitData(newTree);
        entity.Init();
        w.Step(3);
        var at = entity.position;

        // Sends a move, a flight and a hide through the old tree. If any handler were still
        // attached, the entity would leave its place or vanish within the ten steps.
        oldTree.moveHandler.SetTween(new Vector3(-9f, 0f, -9f));
        oldTree.flyHandler.pos = new Vector3(9f, 0f, 9f);
        oldTree.flyHandler.duration = 0.2f;
        oldTree.flyHandler.DirtyData();
        oldTree.coreProp.SetProp(PropDefine.isInHide, true);
        w.Step(10);
        Assert.Equal(at, entity.position);
        Assert.True(entity.isActive);
        Assert.Same(newTree, entity.entityData);
    }

    [Fact]
    public void AnAnnouncementWithdrawnBeforeItsBuildCancelsButABuiltEntityComesBackWithItsNewData()
    {
        w.Monster(7201, Vector3.Zero);
        // Removed with no step in between, so the build has not happened and the announcement is
        // simply cancelled.
        w.Hub.RemoveEntity(7201);
        w.Step(3);
        Assert.False(w.Hub.IsEntityExist(7201));
        Assert.Empty(w.Bound);
        // Its pending data went with the cancel: a withdrawn announcement keeps nothing.
        Assert.Null(w.Hub.GetEntityData(7201));

        w.Monster(7202, Vector3.Zero);
        w.Step();
        var removed = new List<long>();
        w.Hub.AddEvent(MgrEvent.OnDataUnBind, (OneDelegate<long>)(id => removed.Add(id)));
        w.Hub.RemoveEntity(7202);
        // The same id is removed and announced again within one frame, this time after it was
        // built. It must be unbound once, bound a second time and end with the new configuration.
        w.Monster(7202, new Vector3(4f, 0f, 0f), EntityWorld.Imp);
        w.Step(3);

        Assert.Equal([7202L], removed);
        Assert.Equal([7202L, 7202L], w.Bound.Select(b => b.Id));
        Assert.True(w.Hub.IsEntityExist(7202));
        Assert.Equal(EntityWorld.Imp, w.Hub.GetEntityData(7202)!.coreData.configID);
    }

    [Fact]
    public void AnEntityThatFailsToBuildIsDroppedAndTheQueueGoesOn()
    {
        // The factory is called at the build and not at the announcement, so it stays replaced for
        // the step that builds 7301 and is put back before 7302 is built. The exception is logged
        // and does not leave Step.
        EntityMgr.entityFactory = type => new Failing();
        w.Monster(7301, Vector3.Zero);
        w.Step();
        EntityMgr.entityFactory = EntityMgr.defaultFactory;
        w.Monster(7302, Vector3.Zero);
        w.Step(2);

        Assert.False(w.Hub.IsEntityExist(7301));
        Assert.True(w.Hub.IsEntityExist(7302));
        Assert.Contains(w.W.Log.Lines, l => l.Text.StartsWith("EntityMgr OnLoop() error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws from the configuration hook, which runs while the entity is being built.
    /// </summary>
    private sealed class Failing : BaseEntity
    {
        protected override void GenEntityConfig() => throw new InvalidOperationException("bad row");
    }

    [Fact]
    public void ThePlayerCapAdmitsTheNearestPlayersInView()
    {
        w.Hero(900, Vector3.Zero);
        // The cap is set and then announced by an event that carries the same value.
        GlobalConstant.MAX_PLAYER = 2;
        w.Hub.SendEvent(MgrEvent.OnMaxPlayerChange, 2L);
        w.Player(901, new Vector3(5f, 0f, 0f));
        w.Player(902, new Vector3(1f, 0f, 0f));
        w.Player(903, new Vector3(0f, 0f, 3f));
        w.Step(70);

        // With a cap of 2, the players at distances 1 and 3 are admitted and the one at 5 is
        // hidden. The in-view count is still 4, the hero and all three players, so a refused
        // player counts there too.
        Assert.Equal(4, w.Data.GetInViewCount());
        Assert.Equal([902L, 903L], w.Data.inViewPlayers.Order());
        Assert.True(w.Hub.GetEntityData(901)!.isInHide);
        Assert.False(w.Hub.GetEntityData(902)!.isInHide);
        Assert.False(w.Entity(901)!.isActive);
    }

    /// <summary>
    /// The one other player is just 1 unit from the hero, so it is the missing setting and not the
    /// distance that keeps it out.
    /// </summary>
    [Fact]
    public void WithoutAMaxPlayerSettingNoOtherPlayerIsAdmitted()
    {
        w.Hero(900, Vector3.Zero);
        w.Player(911, new Vector3(1f, 0f, 0f));
        w.Step(70);
        Assert.Empty(w.Data.inViewPlayers);
        Assert.True(w.Hub.GetEntityData(911)!.isInHide);
    }

    [Fact]
    public void TheHerosDataAndEntitySurviveASceneChangeAndItsLocalDataIsResetWhenKeptAndWhenRegisteredAgain()
    {
        var resets = 0;
        EntityMgr.entityFactory = type => type == EntityType.Hero ? new CountedHero(() => resets++) : EntityMgr.defaultFactory(type);
        var hero = w.Hero(950, new Vector3(1f, 0f, 1f));
        // The hero exists without a step, unlike a monster, which waits in the queue.
        Assert.True(w.Hub.IsEntityExist(950));
        var entity = w.Entity(950)!;
        Assert.Equal(0, resets);
        w.Monster(951, Vector3.Zero);
        w.Step(2);

        // Drops the monster with its data and empties the entity cache, but keeps the hero's data
        // and resets its local data once. Registering the same id again then gives back the same
        // data and entity, with a second reset.
        w.Hub.DoChangeBefore();
        Assert.False(w.Hub.IsEntityExist(951));
        Assert.Null(w.Hub.GetEntityData(951));
        Assert.Same(hero, w.Hub.GetHeroData());
        Assert.Same(hero, w.Hub.GetEntityData(950));
        Assert.Equal(0, w.Entities.GetCacheCount());
        Assert.Equal(1, resets);

        var again = w.Hero(950, new Vector3(6f, 0f, 2f));
        Assert.Same(hero, again);
        Assert.Same(entity, w.Entity(950));
        Assert.Equal(950, w.Hub.GetHeroID());
        Assert.Equal(2, resets);
    }

    /// <summary>
    /// The empty configuration hook lets the entity be built without a configuration, and the
    /// override counts resets instead of carrying them out.
    /// </summary>
    private sealed class CountedHero(Action reset) : BaseEntity
    {
        protected override void GenEntityConfig()
        {
        }

        public override void ResetLocalData() => reset();
    }

    [Fact]
    public void LocalEntitiesGetSixtyFourBitIdsAboveTheServersRange()
    {
        var first = w.Hub.CreateEntity(w.Core<MonsterCoreData>(0, EntityType.Monster, EntityWorld.Ogre, Vector3.Zero));
        var second = w.Hub.CreateEntity(w.Core<MonsterCoreData>(0, EntityType.Monster, EntityWorld.Ogre, Vector3.Zero));
        // Core data with id 0 gets the next local id. The first, 2147483648, is int.MaxValue + 1,
        // so these ids must be kept as long.
        Assert.Equal((2147483648L, 2147483649L), (first, second));
        Assert.Equal(EntityMode.SINGLE, w.Hub.GetEntityData(first)!.GetMode());
        w.Step(3);
        Assert.Equal(first, w.Entity(first)!.id);
        // An entity type without data of its own creates nothing, and the id returned is 0.
        Assert.Equal(0, w.Hub.CreateEntity(new BaseCoreData { etype = 77 }));
    }

    /// <summary>
    /// With false as its second argument, SetStoryMode stores the mode without raising it, and
    /// UpdateEntityMode raises it later as 0. The phase call raises 0 again because the story mode
    /// is still on; ending the story with true raises 2 at once. Without a hero the hero id is -1.
    /// </summary>
    [Fact]
    public void DisplayModesRaiseTheShowModeTheyStandFor()
    {
        var modes = new List<long>();
        w.Hub.AddEvent(MgrEvent.OnShowEntityByMode, (OneDelegate<long>)(m => modes.Add(m)));
        w.Hub.SetStoryMode(true, false);
        Assert.Empty(modes);
        w.Hub.UpdateEntityMode();
        w.Hub.SetPhaseMode(false);
        w.Hub.SetStoryMode(false, true);
        Assert.Equal([0L, 0L, 2L], modes);
        Assert.Equal(-1, w.Hub.GetHeroID());
    }

    [Fact]
    public void AnEntitysHeadTitleFollowsWhetherItsNameShows()
    {
        try
        {
            // In-view marks come from the data pass, which runs around a hero.
            w.Hero(7100, new Vector3(-2f, 0f, 0f));
            w.Monster(7101, Vector3.Zero);
            Assert.True(w.Run(() => w.Entity(7101)?.isActive == true && w.Hub.GetEntityData(7101)!.isInView), "the monster never showed");
            var title = HUDTitleRender.Instance.RegisterTitle(7101, 2f, false, w.Entity(7101)!.GetGameObject()!.Transform)!;
            title.ShowTitle(false);
            w.Step(2);
            Assert.False(title.m_bNeedHide);

            // Far from the camera the name is not shown, nor the title.
            w.Entity(7101)!.SetPosition(new Vector3(0f, 0f, 80f));
            w.Step(2);
            Assert.True(title.m_bNeedHide);
        }
        finally
        {
            // The title renderer is a static instance and would otherwise keep this title for
            // later tests, so it is reset even when a check fails.
            HUDTitleRender.ResetForTests();
        }
    }
}
