/*
 * Checks the fighting showcase figures, a knight and a pet, which appear on the preview layer and
 * do not walk or fly. The constructor makes the factory build SkillingOutlook for the OutlookFight
 * type, so a test can choose the running skill; other types keep the default. Fight creates the
 * entity with the matching core data and returns it without stepping the world, so the appear
 * state can be read at once.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class OutlookFightEntityTests : IDisposable
{
    private const int Knight = 5701;
    private const int Pup = 5701;

    private readonly EntityWorld w = new();

    public OutlookFightEntityTests()
    {
        EntityMgr.entityFactory = type => type == EntityType.OutlookFight ? new SkillingOutlook() : EntityMgr.defaultFactory(type);
    }

    public void Dispose() => w.Dispose();

    /// <summary>A fighting outlook whose current skill the test sets, as a skill request would.</summary>
    private sealed class SkillingOutlook : OutlookFightEntity
    {
        /// <summary>
        /// Loads the skill's row into the inherited field that decides which motion's end stops the
        /// attack.
        /// </summary>
        public void Using(int skillId) => mSkillConfig = ConfigHelper.GetFlxConfig(ResourceDefine.ExpreCfg, skillId);
    }

    private T Fight<T>(long id, int type, int config) where T : OutlookFightEntity
    {
        var core = type == EntityType.OutlookFightPet
            ? w.Core<OutlookFightPetCoreData>(id, type, config, Vector3.Zero)
            : w.Core<OutlookFightCoreData>(id, type, config, Vector3.Zero);
        var made = w.Hub.CreateEntity(core);
        var entity = Assert.IsType<T>(w.Entity(made));
        // Scripts get the object immediately after creation, before the model has loaded.
        Assert.Same(entity.gameObject, KvLuaWrapper.GetOutlookFightEntityObj(made));
        return entity;
    }

    [Fact]
    public void AShowcaseFighterAppearsOnThePreviewLayerAndNeverWalks()
    {
        var knight = Fight<SkillingOutlook>(8501, EntityType.OutlookFight, Knight);
        Assert.Equal(State.APPEAR, knight.GetCurState());
        Assert.Equal(Camp.Monster, knight.entityData!.camp);
        // The layer is read only after the model exists, whereas the state and the camp are known
        // at once.
        Assert.True(w.Run(() => knight.IsModelCreated()));
        Assert.Equal(Layers.NameToLayer(GameLayers.ModelRT), knight.gameObject!.Layer);
        knight.MoveToPoint(new Vector3(3f, 0f, 3f), true, false);
        Assert.False(knight.GetBoolValue(ParamConst.B_MOVE));
        // Endure: a fly node change does not lift it.
        knight.OnFly(knight.entityData.flyHandler);
        Assert.False(knight.GetBoolValue(ParamConst.B_FLY));
    }

    [Fact]
    public void OnlyTheEndOfTheRunningSkillsMotionStopsTheAttack()
    {
        var knight = Fight<SkillingOutlook>(8502, EntityType.OutlookFight, Knight);
        knight.SetParamValue(ParamConst.B_ATTACK, true);
        // With no skill running, the end of a motion is ignored even when its name is an attack's.
        knight.OnMotionPlayOver("attack1");
        Assert.True(knight.GetBoolValue(ParamConst.B_ATTACK));

        knight.Using(10101);
        // Skill 10101 plays attack1, so the end of idle leaves the attack on and only the next
        // call clears it.
        knight.OnMotionPlayOver("idle");
        Assert.True(knight.GetBoolValue(ParamConst.B_ATTACK));
        knight.OnMotionPlayOver("attack1");
        Assert.False(knight.GetBoolValue(ParamConst.B_ATTACK));
    }

    [Fact]
    public void APetShowcaseReadsItsFightFieldsFromItsOutfitRow()
    {
        var pup = Fight<OutlookFightPetEntity>(8503, EntityType.OutlookFightPet, Pup);
        Assert.Equal(State.APPEAR, pup.GetCurState());
        Assert.Equal((Camp)3, pup.entityData!.camp);
        // The entity keeps 5701 as its config id, but the row behind it has id 5703, so the two
        // must not be taken for the same key.
        Assert.Equal(5701, pup.entityData.entityConfig!.configId);
        Assert.Equal(5703, pup.entityData.entityConfig.config["id"].AsInt);
        pup.OnFly(pup.entityData.flyHandler);
        Assert.False(pup.GetBoolValue(ParamConst.B_FLY));
    }
}
