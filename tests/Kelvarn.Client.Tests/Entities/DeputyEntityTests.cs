/*
 * Covers a deputy's size, movement, outlook and reset on a headless world. The factory set in the
 * constructor makes deputies whose avatar writes part changes to a list, so a test can compare the
 * exact calls and their order without loading part models. The Deputy helper creates one from core
 * data and waits for its base model, and the tests then work on the live entity and its data
 * nodes.
 */
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class DeputyEntityTests : IDisposable
{
    private const int Squire = 5701;
    private const int Helm = 5303;
    private const int Plate = 5301;
    private const int Sword = 5305;
    private const int Shield = 5306;

    private readonly EntityWorld w = new();

    public DeputyEntityTests()
    {
        EntityMgr.entityFactory = type => type == EntityType.Deputy ? new RecordingDeputy() : EntityMgr.defaultFactory(type);
    }

    public void Dispose()
    {
        // The baked floor is held by the static NavMesh and not by a test object, so it is removed
        // here or a later test would find paths on it.
        NavMesh.RemoveAllNavMeshData();
        w.Dispose();
    }

    /// <summary>A deputy whose avatar records the part changes instead of loading them.</summary>
    private sealed class RecordingDeputy : DeputyEntity
    {
        public readonly List<string> Changes = new();

        protected override void InitComponent()
        {
            // The same avatar is stored as the player model and registered as the component, so
            // that part changes reach the recording whichever way the entity gets to it.
            var avatar = new RecordingAvatar(Changes);
            mPlayerModel = avatar;
            InitAvatarComponent(new DeputySM(), avatar);
        }
    }

    private sealed class RecordingAvatar(List<string> changes) : PlayerModel
    {
        public override void ChangePart(string part, string path) => changes.Add(part + "=" + path);

        public override void RevertPart(string part) => changes.Add(part + "=default");
    }

    private RecordingDeputy Deputy(long id, float extraScale, Vector3 at)
    {
        // The scale and properties are filled in before CreateEntity, so the entity starts out
        // with them.
        var core = w.Core<DeputyCoreData>(id, EntityType.Deputy, Squire, at);
        core.prof = 1;
        core.extraScale = extraScale;
        core.propExtras = new Dictionary<string, object> { ["base_hp"] = 900L, ["base_hpMax"] = 900L, ["base_speed"] = 4L };
        var made = w.Hub.CreateEntity(core);
        // The id returned by CreateEntity is used for the lookup, and the wait ends as soon as the
        // model is there.
        Assert.True(w.Run(() => w.Entity(made)?.IsModelCreated() == true), "the deputy's model never loaded");
        return Assert.IsType<RecordingDeputy>(w.Entity(made));
    }

    [Theory]
    [InlineData(1.005f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0.5f, 0.5f)]
    public void TheExtraScaleResizesTheDeputyOnlyWhenItIsNotAboutOne(float extra, float scale)
    {
        var deputy = Deputy(8701, extra, Vector3.Zero);
        w.Step(2);
        // Three decimals are enough to tell 1.005 from 1, so the first row would fail if that
        // small difference were applied.
        Assert.Equal(scale, deputy.transform!.LocalScale.x, 3);
        Assert.Equal(State.STAND, deputy.GetCurState());
        Assert.Equal(900d, deputy.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp));
        Assert.IsType<RecordingAvatar>(deputy.model);
        Assert.Same(deputy.model, deputy.components[^1]);
    }

    [Fact]
    public void AMoveRecordsTheClickAndItsPathAndGoesStraight()
    {
        var floor = new GameObject("floor");
        // The box is 1 high and centred at -0.5, so its top, the walkable surface, lies at height
        // 0 where the deputy stands.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        NavMesh.AddNavMeshData(NavMeshBaker.BakeSceneColliders());
        var deputy = Deputy(8702, 1f, Vector3.Zero);
        w.Step(2);
        var click = ((FightData)deputy.entityData!).clickData;
        var notified = 0;
        // Bound just before the move, so the count covers this one click and nothing from the
        // setup.
        click.Bind(_ => notified++);

        var target = new Vector3(3f, 0f, 2f);
        deputy.MoveToPoint(target, true, false);

        Assert.Equal(target, click.targetPos);
        Assert.Equal(0, click.type);
        Assert.NotNull(click.path);
        // The path's end is compared loosely, as the nav mesh may place its last corner slightly
        // off the clicked point.
        Assert.True(Vector3.Distance(target, click.path![^1]) < 0.1f);
        Assert.Equal(1, notified);
        Assert.True(w.Run(() => Vector3.Distance(deputy.position, target) < 0.05f, 100), "the deputy stopped at " + deputy.position);
    }

    [Fact]
    public void OutlookChangesReapplyOnlyWhatChangedUnlessTheBaseModelDid()
    {
        var deputy = Deputy(8703, 1f, Vector3.Zero);
        var outlook = deputy.entityData!.outlook;
        outlook.headID = Helm;
        outlook.bodyID = Plate;
        outlook.leftWeaponID = Sword;
        outlook.rightWeaponID = Shield;
        // Drops whatever loading and the four assignments recorded, so the update alone is
        // counted: one change each for head, body and the two weapons.
        deputy.Changes.Clear();
        deputy.UpdateOutLook(outlook);
        Assert.Equal(4, deputy.Changes.Count);

        // Only the left weapon: both weapons go on again, head and body stay.
        deputy.Changes.Clear();
        // Set so the test can see that changing weapons also ends the attack flag.
        deputy.SetParamValue(ParamConst.B_ATTACK, true);
        // Id 0 means no weapon, so the left hand reverts to its default part.
        outlook.leftWeaponID = 0;
        deputy.UpdateOutLook(outlook);
        Assert.Equal(new[] { "weaponLeft=default", "weaponRight=Model/Avatar/weapon_b.glb" }, deputy.Changes);
        Assert.False(deputy.GetBoolValue(ParamConst.B_ATTACK));

        // The same outlook again changes nothing.
        deputy.Changes.Clear();
        deputy.UpdateOutLook(outlook);
        Assert.Empty(deputy.Changes);

        // A new base model (the node notifies at once): every part again.
        deputy.Changes.Clear();
        // No UpdateOutLook call follows: the assignment itself brings the deputy to put its parts
        // on again.
        outlook.curModel = 2;
        Assert.Equal(new[] { "body=Model/Avatar/body_a.glb", "head=Model/Avatar/head_a.glb", "weaponLeft=default",
            "weaponRight=Model/Avatar/weapon_b.glb" }, deputy.Changes);
        Assert.Equal(2, deputy.entityData.modelData.modelId);
    }

    [Fact]
    public void APooledDeputyForgetsItsParts()
    {
        var deputy = Deputy(8704, 1.5f, Vector3.Zero);
        var outlook = deputy.entityData!.outlook;
        outlook.headID = Helm;
        deputy.UpdateOutLook(outlook);
        deputy.Uninit();
        // Updates pass over parts that look unchanged, so ids kept through pooling could leave the
        // next deputy without its parts.
        Assert.Equal((0, 0, 0, 0), deputy.shownParts);
        Assert.Null(deputy.entityData);
    }
}
