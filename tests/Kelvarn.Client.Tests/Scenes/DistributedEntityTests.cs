/*
 * Checks that LoadLevelConfig reads the level's distribution table and that
 * SceneHelper.CreateEntity then places an entry by entity kind and text key, returning the new id,
 * or 0 if there is nothing to place. The table has to be loaded before the first placement. The
 * constructor adds a hero for every test, and Dispose clears the stored configs.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

/// <summary>Entities placed from the test level's distribution table (sample "distributestream/5800").</summary>
[Collection("Engine")]
public sealed class DistributedEntityTests : IDisposable
{
    private readonly EntityWorld w = new();

    public DistributedEntityTests()
    {
        w.Hero(5890, new Vector3(0f, 0f, 2f));
    }

    public void Dispose()
    {
        // The store keeps the level's table for the process.
        GlobalContext.streamcfgManager.ClearDynamicConfigs();
        w.Dispose();
    }

    [Fact]
    public void The_levels_table_loads_with_its_configuration_and_places_its_entries()
    {
        Assert.Equal("distributestream/5800", w.Hub.GetDistConfigFileName());
        w.Await(() => w.Hub.LoadLevelConfig());

        var imp = SceneHelper.CreateEntity(EntityType.Monster, "5801");
        // Placed entities get local ids, which start at 2^31 = 2147483648.
        Assert.True(imp >= 2147483648L);
        var core = w.Hub.GetEntityData(imp)!.coreData;
        Assert.Equal((2102L, 58, 5801, 0), (core.configID, core.distData.groupId, core.distData.distId, core.distData.distIndex));
        Assert.Equal(new Vector3(6f, 0f, 9f), core.position);
        Assert.Equal(core.position, core.distData.bornPos);
        // Compared by angle, because rounding can make the components of equal rotations differ.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 180f, 0f), core.rotation) < 0.01f);
        Assert.Equal(5801, core.config["id"].AsInt);

        var guard = SceneHelper.CreateEntity(EntityType.Npc, "5802");
        Assert.Equal("Guard", w.Hub.GetEntityData(guard)!.coreData.nickName);
        // The data is there at once, but the models come in later frames, so the test waits before
        // it reads a game object.
        Assert.True(w.Run(() => w.Entity(imp)?.IsModelCreated() == true && w.Entity(guard)?.IsModelCreated() == true), "the placed entities were not built");
        Assert.Equal(new Vector3(6f, 0f, 9f), w.Entity(imp)!.GetGameObject()!.Transform.Position);
    }

    /// <summary>
    /// Key 5801 belongs to a monster, so the npc map lacks it, while bullets and doodads have no
    /// map at all.
    /// </summary>
    [Theory]
    [InlineData(EntityType.Monster, "5899")]
    [InlineData(EntityType.Npc, "5801")]
    [InlineData(EntityType.Bullet, "5801")]
    [InlineData(EntityType.Doodad, "5801")]
    public void A_key_the_kinds_map_lacks_or_a_kind_without_a_map_places_nothing(int type, string key)
    {
        w.Await(() => w.Hub.LoadLevelConfig());
        // The count is taken again after two steps, so a late registration would show too.
        var before = w.Hub.mDataMgr!.registeredIds.Count;
        Assert.Equal(0, SceneHelper.CreateEntity(type, key));
        w.Step(2);
        Assert.Equal(before, w.Hub.mDataMgr.registeredIds.Count);
    }

    [Fact]
    public void A_level_without_a_table_drops_the_last_ones_placements()
    {
        // This first load is what makes the last check count: without it, 5801 would be unknown
        // anyway.
        w.Await(() => w.Hub.LoadLevelConfig());
        Assert.Equal(1, w.Hub.UpdateLevelData(1002, 0));
        w.Await(() => w.Hub.LoadLevelConfig());
        Assert.Equal(0, SceneHelper.CreateEntity(EntityType.Monster, "5801"));
    }
}
