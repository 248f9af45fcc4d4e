/*
 * Checks how NPCs walk, idle and play motions, and that plants merely stand. The constructor
 * registers a plant model with a single looping clip and adds a hero, after which Local creates an
 * entity, waits until it is active and checks its type. NPC tests follow the state machine through
 * GetCurState and the chosen motion through the animation component. A plant has no state
 * component, so its test looks at the animation alone.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Entities.Kinds;

[Collection("Engine")]
public sealed class NpcPlantEntityTests : IDisposable
{
    private const int Herbalist = 5600;
    private const int Moonflower = 5600;

    private readonly EntityWorld w = new();

    public NpcPlantEntityTests()
    {
        // The model must be registered under its prefab path before a test creates the plant. Its
        // clip lasts 1 s and loops.
        var plant = ComponentWorld.Model("moonflower");
        var player = plant.AddComponent<EngineAnimation>();
        player.AddClip(new AnimationClip("stand") { Length = 1f, WrapMode = ClipWrapMode.Loop }, "stand");
        w.W.Loader.Add("Prefab/Props/moonflower.prefab", plant);
        // The data registry decides visibility only once there is a hero.
        w.Hero(1, new Vector3(0f, 0f, -6f));
    }

    public void Dispose() => w.Dispose();

    private T Local<T>(BaseCoreData core) where T : BaseEntity
    {
        var id = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(id)?.isActive == true), "the entity never showed");
        return Assert.IsType<T>(w.Entity(id));
    }

    private NpcEntity Npc(int config = Herbalist) =>
        Local<NpcEntity>(w.Core<NpcCoreData>(0, EntityType.Npc, config, Vector3.Zero));

    [Fact]
    public void AnNpcAskedToWalkStartsWithTheRunStateAndArrives()
    {
        var npc = Npc();
        // At 10 units a second the 3 units take about six frames, so one frame after RUN begins
        // the NPC is near 0.5, strictly between start and target.
        npc.entityData!.propertyData.SetProp(PropDefine.base_speed, 10f);
        var target = new Vector3(0f, 0f, 3f);

        npc.MoveToPoint(target, true, true);
        Assert.True(w.Run(() => npc.GetCurState() == State.RUN, 10), "the NPC never ran");
        // The walk began in the same state change: the tween is already under way one frame later.
        w.Step();
        Assert.InRange(npc.position.z, 0.01f, 2.99f);
        // Position is compared exactly, so the walk has to end on the target itself and return to
        // STAND in the same wait.
        Assert.True(w.Run(() => npc.position == target && npc.GetCurState() == State.STAND, 40), "stopped at " + npc.position);
    }

    [Theory]
    [InlineData(3f, "run")]
    [InlineData(7f, "idle")]
    [InlineData(9f, "idle")]
    public void TheWalkPlaysItsQuickMotionFromTheQuickSpeedOn(float speed, string motion)
    {
        var npc = Npc();
        npc.entityData!.propertyData.SetProp(PropDefine.base_speed, speed);
        // The target is 20 units off so that even at 9 units a second, 0.45 a frame, the walk is
        // still under way when the motion is read.
        npc.MoveToPoint(new Vector3(0f, 0f, 20f), true, true);
        Assert.True(w.Run(() => npc.GetCurState() == State.RUN, 10));
        w.Step();

        Assert.Equal(motion, ((Kelvarn.Com.IAnimation)npc.GetComponent(Kelvarn.Com.KvComponent.COM_ANIMATION)!).motionName);
    }

    [Fact]
    public void AnIdleNpcPlaysItsShowAndStandsAgain()
    {
        var npc = Npc();
        var states = new List<int>();
        Assert.True(w.Run(() =>
        {
            // Adds a state when it differs from the last one seen, so the many frames spent in one
            // state count once. The run stops at the third entry or after 400 frames, which is 20
            // s.
            if (states.Count == 0 || states[^1] != npc.GetCurState())
            {
                states.Add(npc.GetCurState());
            }
            return states.Count >= 3;
        }, 400), "states seen: " + string.Join(",", states));

        Assert.Equal(new[] { State.STAND, State.SHOW, State.STAND }, states);
    }

    [Fact]
    public void KindsWithoutTheirRowStillComeUpWithAnEmptyConfiguration()
    {
        // A missing row must not stop the entity from being built: its configuration is empty
        // rather than null, and the NPC still reaches its standing state.
        var npc = w.Hub.CreateEntity(w.Core<NpcCoreData>(0, EntityType.Npc, 999_999, Vector3.Zero));
        var plant = w.Hub.CreateEntity(w.Core<PlantCoreData>(0, EntityType.Plant, 999_999, Vector3.One));
        w.Step(4);

        Assert.Equal(0, w.Hub.GetEntityData(npc)!.config.Length);
        Assert.Equal(0, w.Hub.GetEntityData(plant)!.config.Length);
        Assert.Equal(State.STAND, w.Entity(npc)!.GetCurState());
    }

    [Fact]
    public void APlantOnlyLoopsItsStandingMotion()
    {
        var plant = Local<PlantEntity>(w.Core<PlantCoreData>(0, EntityType.Plant, Moonflower, Vector3.Zero));
        var animation = (Kelvarn.Com.IAnimation)plant.GetComponent(Kelvarn.Com.KvComponent.COM_ANIMATION)!;
        Assert.Null(plant.GetComponent(Kelvarn.Com.KvComponent.COM_STATE));
        // Sixty frames are 3 s, three rounds of the clip, so a plant that stopped or changed its
        // motion after one round would be noticed.
        w.Step(60);

        Assert.Equal("stand", animation.motionName);
        Assert.Equal(GlobalConstant.ENTITY_LAYER_VALUE, plant.GetGameObject()!.Layer);
    }
}
