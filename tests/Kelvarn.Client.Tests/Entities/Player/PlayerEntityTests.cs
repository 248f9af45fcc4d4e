/*
 * Spawns players and a hero in an engine-backed world and checks how outfits, mounts, thrones,
 * relics, jumps, hits and fight state change the entity and its model. Spawn builds an entity from
 * core data and waits for its model parts. A test then writes entity properties, steps the world
 * so the change can take effect, and reads back the flags, model objects, timers or log lines. The
 * world is held per test instance and disposed afterwards; Rider adds a mounted start on top of
 * Spawn, and Hit sends damage through the entity's hit box.
 */
using Kelvarn.Client.Tests.Content;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities.Player;

[Collection("Engine")]
public sealed class PlayerEntityTests : IDisposable
{
    private const int Avatar = 5320;
    /// <summary>
    /// Each outfit id stands for a head and a body together: OutfitA resolves to head 5303 and body
    /// 5301, OutfitB to head 5304 and body 5302.
    /// </summary>
    private const int OutfitA = 5310;
    private const int OutfitB = 5311;
    private const int SwordA = 5312;
    private const int AxeB = 5313;
    private const int Mount = 5314;
    private const int Throne = 5315;
    private const int Relic = 5301;
    /// <summary>
    /// Has the same number as Relic but lives in another id space: Relic is written to a property,
    /// while this one is compared with the effect the shown relic carries.
    /// </summary>
    private const int RelicEffect = 5301;

    private readonly EntityWorld w = new();

    public PlayerEntityTests()
    {
        SampleModels.AddTo(w.W.Loader);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The core data must be complete before CreateEntity, because the model is built from the
    /// outfit list. Hit points start at 100 of 100, which the damage test relies on for its result.
    /// </summary>
    private PlayerEntity Spawn(long id, Vector3 at, params int[] outfits)
    {
        var core = w.Core<PlayerCoreData>(id, EntityType.Player, 1, at);
        core.prof = 1;
        core.magicalList = outfits;
        core.propExtras = new Dictionary<string, object> { ["base_hp"] = 100, ["base_hpMax"] = 100 };
        w.Hub.CreateEntity(core);
        // A created model can still be waiting for its parts, so the wait also asks for at least
        // three. The casts are reached only once the entity exists as a player with a created
        // model.
        Assert.True(w.Run(() => w.Entity(id) is PlayerEntity p && p.IsModelCreated() && ((PlayerModel)p.playerModel!).parts.Count >= 3));
        w.Step(3);
        return (PlayerEntity)w.Entity(id)!;
    }

    private static PlayerModel ModelOf(PlayerEntity p) => (PlayerModel)p.playerModel!;

    /// <summary>
    /// Reduces each material name to its first two pieces, so body_a_x would become body_a, and
    /// drops repeats while keeping draw order. A name without an underscore would throw.
    /// </summary>
    private static string[] PartObjects(PlayerEntity p) =>
        ModelOf(p).playerRender!.SharedMaterials.Select(m => m!.Name.Split('_')[0] + "_" + m.Name.Split('_')[1]).Distinct().ToArray();

    [Fact]
    public void OutfitsBecomeAvatarPartsAndASecondOutfitSwapsThemKeepingTheHair()
    {
        var p = Spawn(9101, new Vector3(2f, 0f, 2f), Avatar, OutfitA, SwordA);

        // The sword fills the right hand only, so the left weapon id stays 0.
        Assert.Equal((5303, 5301, 0, 5305), (p.headId, p.bodyId, p.leftWeaponId, p.rightWeaponId));
        // The comparison is ordered, so it checks the sequence of the parts as well as their
        // presence.
        Assert.Equal(new[] { "hair_a", "body_a", "cape_a", "head_a", "weapon01_a" }, PartObjects(p));

        var data = p.entityData!;
        // The avatar id stays in the new list while outfit and weapon change. The list is stored
        // first and then parsed, so core data and outlook agree.
        data.coreData.magicalList = new[] { Avatar, OutfitB, AxeB };
        data.outlook.ParseMagic(data.coreData.magicalList, true, true, true);
        w.Step(3);

        Assert.Equal((5304, 5302, 5306), (p.headId, p.bodyId, p.rightWeaponId));
        // Only the hair keeps its a variant; the cape has gone and the pads of outfit B take its
        // place in the sequence.
        Assert.Equal(new[] { "hair_a", "body_b", "pads_b", "head_b", "weapon02_b" }, PartObjects(p));
    }

    [Fact]
    public void RidingSeatsTheRiderOnTheSeatBoneWithTheMountsHitBoxUntilTheRideEnds()
    {
        var p = Spawn(9102, new Vector3(0f, 0f, 3f), Avatar, OutfitA, SwordA, Mount);
        var boxes = new List<float>();
        var model = ModelOf(p);
        var capsule = model.gameobject!.GetComponent<CapsuleCollider>()!;
        // Taken before the ride so that the end of the test can prove the capsule returns to
        // exactly these values, not merely to something close to them.
        var before = (capsule.Center, capsule.Radius, capsule.Height);
        ((KvListener)p.components.OfType<KvListener>().Single()).AddEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, (OneDelegate<long>)(_ => boxes.Add(capsule.Radius)));

        model.SetVisible(true);
        Assert.True(model.playerRender!.Enabled, "before ride");
        p.entityData!.coreProp.SetProp(PropDefine.rideId, 1);
        w.Step(3);

        Assert.True(p.playerData!.isRide);
        // The path walks the mount's own bones down to the seat. Finding Armature beneath it shows
        // that the rider's skeleton has been parented to the seat, and the next check that it sits
        // there without an offset.
        var seat = model.mountObject!.Transform.Find("Skeleton/HorseRoot/Saddle/guadian_mount")!;
        var skeleton = seat.Find("Armature")!;
        Assert.True((skeleton.Position - seat.Position).Magnitude < 1e-4f);
        // While riding, the mount animation component must drive the mount's object and not the
        // rider's.
        Assert.Same(model.mountObject, p.components.OfType<KvMountAnimation>().Single().animancer!.GameObject);
        // The name is lifted by 0.9 while mounted and must fall back to zero after the ride.
        Assert.Equal(new Vector3(0f, 0.9f, 0f), p.extraNamePos);
        var render = model.playerRender!;
        Assert.True(render.Enabled && render.GameObject.ActiveInHierarchy, "rider drawn " + render.Enabled + " " + render.GameObject.ActiveInHierarchy + " " + string.Join(",", render.SharedMaterials.Select(m => m!.Name + ":" + m.Shader?.Name)));

        p.entityData.coreProp.SetProp(PropDefine.rideId, 0);
        w.Step(2);

        Assert.False(p.playerData.isRide);
        Assert.Null(model.mountObject);
        // One hit box event comes from mounting and one from dismounting; a third would mean that
        // the box was updated needlessly.
        Assert.Equal(2, boxes.Count);
        Assert.Equal(before, (capsule.Center, capsule.Radius, capsule.Height));
        Assert.Equal(Vector3.Zero, p.extraNamePos);
    }

    [Fact]
    public void WithoutAMountOutfitARideRequestLeavesThePlayerOnFoot()
    {
        var p = Spawn(9103, Vector3.Zero, Avatar, OutfitA);
        p.entityData!.coreProp.SetProp(PropDefine.rideId, 1);
        w.Step(2);

        // The request property stays at 1, yet no mount id is in the outfit list, so neither the
        // property write nor a direct Ride call can start a ride.
        Assert.False(p.playerData!.isRide);
        Assert.False(p.Ride());
        Assert.Null(ModelOf(p).mountObject);
    }

    [Fact]
    public void TheThronePlaysItsMotionAndTheRiderSitsOnIt()
    {
        var p = Spawn(9104, Vector3.Zero, Avatar, OutfitA);
        var prop = p.entityData!.coreProp;
        // The throne comes from this property and not from the outfit list, so the id has to be
        // set before the state asks for it.
        prop.SetProp(PropDefine.throneMagicId, 5315);
        prop.SetProp(PropDefine.throneStates, 1);
        w.Step(3);

        var throne = ModelOf(p).throneObject!;
        Assert.True(throne.GetComponent<Kelvarn.Engine.Animation>()!.IsPlaying("stand_fight"));
        Assert.True(p.playerData!.isThrone);
        // While throneStates is still 1, even a direct UnThrone call is refused and the object
        // stays. Only clearing the property ends the throne.
        Assert.False(p.UnThrone(true));
        Assert.NotNull(ModelOf(p).throneObject);

        prop.SetProp(PropDefine.throneStates, 0);
        w.Step(2);
        Assert.False(p.playerData.isThrone);
        Assert.Null(ModelOf(p).throneObject);
    }

    [Fact]
    public void AFightStateDropShowsTheOutfitsAgainAfterTheShowTimeAndANewFightCancelsIt()
    {
        // The timer clock starts ticking a second after it is made.
        _ = TimerManager.Instance;
        // At 0.05 seconds a step this is 1.25 seconds, enough to pass the clock's one-second start
        // before a timer is needed.
        w.Step(25);
        var p = Spawn(9105, Vector3.Zero, Avatar, OutfitA);
        var prop = p.entityData!.coreProp;
        prop.SetProp(PropDefine.fightState, 1);
        w.Step();
        Assert.True(p.entityData.outlook.isFightHide);

        prop.SetProp(PropDefine.fightState, 0);
        w.Step();
        // A timer id of 0 means that none is pending, so a non-zero id proves that leaving the
        // fight scheduled the outfits' return.
        Assert.NotEqual(0u, p.fightShowTimer);
        prop.SetProp(PropDefine.fightState, 1);
        w.Step();
        // Entering a fight again must cancel the pending timer, or the outfits would reappear in
        // the middle of it.
        Assert.Equal(0u, p.fightShowTimer);

        prop.SetProp(PropDefine.fightState, 0);
        w.Step();
        var seconds = ParamConfigHelper.GetInt("fight_show_time", 0);
        // Guards the step arithmetic below: with 0 seconds the first count would be negative and
        // the test would prove nothing.
        Assert.True(seconds > 0);
        // Stops ten steps, half a second, short of the end, then goes ten steps past it. With 5
        // seconds that is 90 steps with the timer pending and 110 with it fired.
        w.Step((int)(seconds / 0.05f) - 10);
        Assert.NotEqual(0u, p.fightShowTimer);
        w.Step(20);
        Assert.Equal(0u, p.fightShowTimer);
        Assert.False(p.entityData.outlook.isFightHide);
    }

    [Fact]
    public void AThreePartJumpPlaysItsPartsInOrderAndLandsOnTheNavigationMesh()
    {
        // A flat rectangle at height 0.5, from -3 to 12 in x and -3 to 4 in z, which holds both
        // the start and the landing point. Its two triangles share the diagonal from corner 0 to
        // corner 2.
        var vertices = new List<Vector3> { new(-3f, 0.5f, -3f), new(12f, 0.5f, -3f), new(12f, 0.5f, 4f), new(-3f, 0.5f, 4f) };
        var ground = NavMesh.AddNavMeshData(NavMeshBaker.Bake(vertices, new[] { 0, 2, 1, 0, 3, 2 }));
        try
        {
            var p = Spawn(9106, new Vector3(0f, 0.5f, 0f), Avatar, OutfitA);
            var parts = new List<int>();
            p.entityData!.coreProp.SetProp(PropDefine.jumpId, 5301);
            // The condition doubles as a recorder: each time it is evaluated it notes the jump
            // part if it differs from the last one noted. It ends when jumpId has gone back to 0,
            // which marks the jump as finished.
            Assert.True(w.Run(() =>
            {
                if (parts.Count == 0 || parts[^1] != p.jumpPart)
                {
                    parts.Add(p.jumpPart);
                }
                return p.entityData.coreProp.GetIntProp(PropDefine.jumpId, false) == 0;
            }, 200));

            // Zeros are dropped because they stand for the moments outside a jump part; what
            // remains must be each part once and in order.
            Assert.Equal(new[] { 1, 2, 3 }, parts.Where(n => n > 0));
            Assert.True((p.position - new Vector3(6f, 0.5f, 1f)).Magnitude < 0.2f, p.position.ToString());
        }
        finally
        {
            // The navigation mesh is registered statically, so it has to go even when an assertion
            // fails, or later tests would walk on it.
            NavMesh.RemoveNavMeshData(ground);
        }
    }

    [Fact]
    public void AJumpPathWithANegativeMotionIsRefused()
    {
        var p = Spawn(9107, Vector3.Zero, Avatar, OutfitA);
        p.entityData!.coreProp.SetProp(PropDefine.jumpId, 5302);
        w.Step(3);

        // A refused path must leave no trace of a started jump: no part, no jump state, only a log
        // line naming the path.
        Assert.Equal(0, p.jumpPart);
        Assert.NotEqual(State.JUMP, p.GetCurState());
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("jump path 5302", StringComparison.Ordinal));
    }

    /// <summary>
    /// A hurt rate of 1 leaves the damage unscaled, so a hurt of 30 takes exactly 30 hit points.
    /// The motion name selects the reaction.
    /// </summary>
    private static void Hit(PlayerEntity p, string motion, long hurt) =>
        p.entityData!.coreData.behitBox.Damage(1, hurt, false, false, false, 0, true,
            new HitBoxStruct { targetMotion = motion, hurtRate = 1f }, EntityType.Monster, false, true);

    /// <summary>
    /// The mount has to be among the outfits, otherwise the ride request would be refused. The
    /// assertion keeps a failed mount from passing as a dismount in the caller.
    /// </summary>
    private PlayerEntity Rider(long id)
    {
        var p = Spawn(id, new Vector3(0f, 0f, 3f), Avatar, OutfitA, SwordA, Mount);
        p.entityData!.coreProp.SetProp(PropDefine.rideId, 1);
        w.Step(3);
        Assert.True(p.playerData!.isRide);
        return p;
    }

    [Theory]
    [InlineData("hit", true)]
    [InlineData("knock_up", false)]
    [InlineData("knock_away", false)]
    public void OnlyAStaggerHitLeavesTheRiderMountedAndEveryHitDealsItsDamage(string motion, bool staysMounted)
    {
        var p = Rider(9110);
        Hit(p, motion, 30);
        w.Step(2);

        Assert.Equal(staysMounted, p.playerData!.isRide);
        // The flag and the mount object are checked separately, since one could be cleared while
        // the other is left behind.
        Assert.Equal(staysMounted, ModelOf(p).mountObject != null);
        // 100 hit points less 30 gives 70 in all three cases, so being thrown off the mount
        // neither absorbs nor adds damage.
        Assert.Equal(70d, p.entityData!.coreProp.GetDoubleProp(PropDefine.base_hp));
    }

    [Fact]
    public void TheRelicShowsWhileUsedAndHiddenStateAllowsItAndIsRefusedInAFightUntilItEnds()
    {
        var p = Spawn(9111, Vector3.Zero, Avatar, OutfitA);
        var prop = p.entityData!.coreProp;
        prop.SetProp(PropDefine.relicsMagicId, Relic);
        // Choosing a relic does not show it; that takes the use property as well.
        Assert.Null(p.relic);

        prop.SetProp(PropDefine.relicsMagicUse, true);
        // Read without a step in between: the relic appears within the property write itself.
        var first = p.relic;
        Assert.NotNull(first);
        Assert.Equal(RelicEffect, first!.mEffectID);

        // A skill state hides the relic, standing again shows it.
        p.SetCurState(State.SKILL);
        // The property reads as a permission: it is false while the state keeps the relic hidden.
        Assert.False(prop.GetBoolProp(PropDefine.relicsHideState));
        Assert.Null(p.relic);
        p.SetCurState(State.STAND);
        w.Step();
        Assert.NotNull(p.relic);

        prop.SetProp(PropDefine.fightState, 1);
        // The use property is still true here, so the refusal comes from the fight alone. That is
        // also why ending the fight brings the relic back without a new request.
        Assert.False(p.RelicsOn());
        Assert.Null(p.relic);
        prop.SetProp(PropDefine.fightState, 0);
        Assert.NotNull(p.relic);

        prop.SetProp(PropDefine.relicsMagicUse, false);
        Assert.Null(p.relic);
        // Switching off reports false when no relic is shown.
        Assert.False(p.RelicsOff());
    }

    [Fact]
    public void AnUnknownRelicIsRefusedWithAWarning()
    {
        var p = Spawn(9112, Vector3.Zero, Avatar, OutfitA);
        var prop = p.entityData!.coreProp;
        prop.SetProp(PropDefine.relicsMagicId, 9999);
        prop.SetProp(PropDefine.relicsMagicUse, true);

        Assert.Null(p.relic);
        Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("relicsMagicIndex = 9999", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(BuffEffectType.CosPlay)]
    [InlineData(BuffEffectType.CosPlayProp)]
    public void ATransformationBlocksRidingTheThroneAndTheRelicUntilItEnds(int effect)
    {
        var p = Spawn(9113, Vector3.Zero, Avatar, OutfitA, Mount);
        var prop = p.entityData!.coreProp;
        prop.SetProp(PropDefine.throneMagicId, Throne);
        prop.SetProp(PropDefine.relicsMagicId, Relic);
        var buffs = ((FightData)p.entityData).buffData;
        // The buff goes in before the requests, so they are refused when they arrive rather than
        // undone later.
        buffs.AddState(effect);

        prop.SetProp(PropDefine.rideId, 1);
        prop.SetProp(PropDefine.throneStates, 1);
        prop.SetProp(PropDefine.relicsMagicUse, true);
        w.Step(3);
        Assert.False(p.playerData!.isRide);
        Assert.False(p.playerData.isThrone);
        Assert.Null(p.relic);
        Assert.Null(ModelOf(p).mountObject);
        Assert.Null(ModelOf(p).throneObject);
        // The expression is false only if all three calls refuse; a single success would make it
        // true.
        Assert.False(p.Ride() || p.Throne() || p.RelicsOn());

        buffs.RemoveState(effect);
        // The buff's removal alone is enough for the direct calls to succeed, although the
        // properties were written while it blocked them.
        Assert.True(p.RelicsOn());
        Assert.True(p.Throne());
        Assert.True(p.Ride());
        w.Step(3);
        Assert.NotNull(ModelOf(p).mountObject);
    }

    [Fact]
    public void AMountedHerosQuickRunDismountsAndRunsOnItsOwnBoost()
    {
        // The hero is built from the shared login info, so outfits and hit points have to be in it
        // before the hero is created.
        var info = LoginManager.Instance.playerInfo;
        info.magicalList = [Avatar, OutfitA, SwordA, Mount];
        // The server's hero arrives alive.
        info.UpdateProp(PropDefine.base_hpMax, 100);
        info.UpdateProp(PropDefine.base_hp, 100);
        var data = w.Hero(9130, Vector3.Zero);
        data.propertyData.SetProp(PropDefine.base_speed, 5f);
        Assert.True(w.Run(() => w.Entity(9130) is HeroEntity h && h.IsModelCreated() && ((PlayerModel)h.playerModel!).parts.Count >= 3), "the hero was not built");
        w.Step(3);
        var hero = (HeroEntity)w.Entity(9130)!;
        // Confirms that the mount outfit was parsed, so a later failure to ride cannot be blamed
        // on a missing mount model.
        Assert.True(hero.entityData!.outlook.rideModelId > 0);
        data.coreProp.SetProp(PropDefine.rideId, 1);
        w.Step(3);
        Assert.True(data.isRide);
        Assert.NotNull(ModelOf(hero).mountObject);

        // The quick-run key writes the roll node as the hero control does.
        data.rollHandler.type = 2;
        data.rollHandler.DirtyData();
        w.Step(3);
        // The test never sets rideId back to 0, so the dismount can only come from the roll.
        Assert.False(data.isRide);
        Assert.Null(ModelOf(hero).mountObject);
    }

    [Fact]
    public void ARiderInViewIsLetIntoTheViewLikeOtherPlayersAndShowsOnItsMount()
    {
        w.Hero(9120, Vector3.Zero);
        // The limit is written and then announced with the same value. Two players stay below
        // five, so both must be admitted.
        GlobalConstant.MAX_PLAYER = 5;
        w.Hub.SendEvent(MgrEvent.OnMaxPlayerChange, 5L);
        var walker = Spawn(9121, new Vector3(-2f, 0f, 2f), Avatar, OutfitB, AxeB);
        var rider = Spawn(9122, new Vector3(2f, 0f, 2f), Avatar, OutfitA, SwordA, Mount);
        rider.entityData!.coreProp.SetProp(PropDefine.rideId, 1);
        // 70 steps are 3.5 seconds, leaving time for both the admission to the view and the
        // loading of the mount.
        w.Step(70);

        // Sorted first, so the order in which the players were admitted does not matter.
        Assert.Equal([9121L, 9122L], w.Data.inViewPlayers.Order());
        foreach (var p in new[] { walker, rider })
        {
            Assert.False(p.entityData!.isInHide);
            Assert.True(p.isActive);
            Assert.True(ModelOf(p).playerRender!.Enabled);
        }
        var mount = ModelOf(rider).mountObject!;
        // Passing true includes renderers on inactive children, so a hidden part of the mount is
        // checked too.
        Assert.All(mount.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => Assert.True(r.Enabled));
    }
}
