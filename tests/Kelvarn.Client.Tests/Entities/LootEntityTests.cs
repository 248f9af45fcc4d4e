/*
 * Follows a dropped loot from its throw to its end: arc, landing, ground time, optional fade,
 * flight to the picker and the overdue state. The constructor registers prop models and particle
 * effects with the fake loader and places the picker, then Loot creates an entity and waits for
 * its model. Tests step the shared EntityWorld and read the loot's flags between steps, so the
 * order of the steps is part of what they check. The three config ids select a loot that fades
 * first, one that flies after its ground time and one that leaves at once.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class LootEntityTests : IDisposable
{
    private const int Fading = 5701;
    private const int Flying = 5702;
    private const int AtOnce = 5703;
    private const long Picker = 77;
    private const string Homing = "[[11, true], [6, 10, 0, 0.3, 0]]";

    private readonly EntityWorld w = new();

    public LootEntityTests()
    {
        foreach (var name in new[] { "crate_twin", "barrel" })
        {
            w.W.Loader.Add("Prefab/Props/" + name + ".prefab", ComponentWorld.Model(name));
        }
        // The effects carry a particle system, while the props above are plain models.
        foreach (var name in new[] { "buff_aura", "hit_spark" })
        {
            var fx = new GameObject(name);
            fx.AddComponent<ParticleSystem>();
            w.W.Loader.Add("Effects/" + name + ".prefab", fx);
        }
        w.Hero(Picker, new Vector3(4f, 0f, 0f));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Loot starts at the origin and is thrown to landAt, and param holds the flight path as JSON
    /// text. It returns only once the model exists, so some loot time may already have passed when
    /// a test takes over.
    /// </summary>
    private LootEntity Loot(long id, int config, string? param, Vector3 landAt)
    {
        var core = w.Core<LootCoreData>(id, EntityType.Loot, config, Vector3.Zero);
        core.param = param;
        core.traceEid = Picker;
        core.targetPos = landAt;
        var made = w.Hub.CreateEntity(core);
        Assert.True(w.Run(() => w.Entity(made)?.IsModelCreated() == true), "the loot's model never loaded");
        return Assert.IsType<LootEntity>(w.Entity(made));
    }

    /// <summary>
    /// Destroyed effects can still be in the component's list, so they are filtered out before a
    /// test counts.
    /// </summary>
    private static IEnumerable<BaseEffect> Effects(BaseEntity e) =>
        ((KvEffect)e.GetComponent(KvComponent.COM_EFFECT)!).effects.Where(x => !x.IsDestory());

    [Fact]
    public void ALootPopsOutWaitsFadesFliesToItsPickerAndThenReadsOverdue()
    {
        var landAt = new Vector3(1f, 0f, 1f);
        var loot = Loot(8901, Fading, Homing, landAt);
        var data = (LootData)loot.entityData!;
        var faded = new List<bool>();
        data.fadeHandler.Bind(n => faded.Add(((FadeHandler)n).faded));
        Assert.True(loot.isShowName);
        Assert.Single(Effects(loot));

        // The throw arcs above the ground and lands in a second.
        var highest = 0f;
        // The condition also samples the height each time it is checked, because the top of the
        // arc can be seen only while the loot is in the air.
        Assert.True(w.Run(() =>
        {
            highest = MathF.Max(highest, loot.position.y);
            return loot.timeProgress > LootEntity.dropTweenTime + 0.1f;
        }, 40));
        Assert.True(highest > 1f, "no arc: " + highest);
        Assert.True(Vector3.Distance(landAt, loot.position) < 1e-3f, "landed at " + loot.position);
        Assert.NotEqual(0, loot.qualityEffectId);
        // After landing, the one live effect is the one whose id the loot recorded, which is how
        // the loot can later remove it.
        Assert.Equal(loot.qualityEffectId, Assert.Single(Effects(loot)).id);
        Assert.False(loot.isTracing);

        // The ground time ends, the model fades, and only then the flight starts.
        Assert.True(w.Run(() => loot.triggerFinish, 30));
        Assert.False(loot.isShowName);
        // One notice with faded still false means that the fade has begun but not ended, so the
        // flight has to wait.
        Assert.Equal(new[] { false }, faded);
        Assert.False(loot.isTracing);
        Assert.True(w.Run(() => loot.isTracing, 40), "the flight never started after the fade");
        Assert.Equal(LootState.Alive, loot.lootState);

        // Homing on the picker, which moves on meanwhile.
        w.Entity(Picker)!.SetPosition(new Vector3(-3f, 0f, 2f));
        Assert.True(w.Run(() => loot.lootState == LootState.Overdue, 200), "the loot never arrived");
        Assert.True(Vector3.Distance(new Vector3(-3f, 1f, 2f), loot.position) < 0.5f, "arrived at " + loot.position);
    }

    [Fact]
    public void AFlyModelShrinksDropsOnlyTheRecordedEffectAndFliesAtOnce()
    {
        var loot = Loot(8902, Flying, Homing, Vector3.Zero);
        Assert.True(w.Run(() => loot.triggerFinish, 60));
        Assert.True(loot.isTracing);
        Assert.Equal(0, loot.qualityEffectId);
        // The looping glow shown at load is the one re-shown and recorded after the throw: the flight ends it.
        Assert.Empty(Effects(loot));
        Assert.Equal(0.6f * 0.6f, loot.transform!.LocalScale.x, 4);
    }

    [Fact]
    public void WithNoGroundTimeAFlyModelLeavesAtOnceAndKeepsNoEffectToRemove()
    {
        var loot = Loot(8903, AtOnce, Homing, Vector3.Zero);
        // A single step is enough to finish and take off. No effect id has been recorded by then,
        // so the effect shown at load has nothing to end it and stays.
        w.Step();
        Assert.True(loot.triggerFinish);
        Assert.True(loot.isTracing);
        Assert.Equal(0, loot.qualityEffectId);
        Assert.Single(Effects(loot));
        Assert.Equal(0.6f * 0.7f, loot.transform!.LocalScale.x, 4);
    }

    /// <summary>
    /// A null or empty path is tolerated: the loot finishes, stays alive and logs that it has no
    /// path. A path that is present but unusable, whether cut-off JSON or well-formed JSON such as
    /// [[99], []], is logged as an error and makes the loot overdue.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("[[11, true], [6, 10", true)]
    [InlineData("[[99], []]", true)]
    public void ALootWithoutAUsablePathNeverFlies(string? param, bool overdue)
    {
        var loot = Loot(8904, AtOnce, param, Vector3.Zero);
        w.Step(3);
        Assert.False(loot.isTracing);
        if (overdue)
        {
            // An overdue loot is taken out of the scene by the data-change notifier at once, never flying.
            Assert.Contains(w.W.Log.Lines, l => l.Text == "error param: " + param);
            Assert.False(w.Hub.IsEntityExist(8904));
        }
        else
        {
            Assert.True(loot.triggerFinish);
            Assert.Equal(LootState.Alive, loot.lootState);
            Assert.Contains(w.W.Log.Lines, l => l.Text.Contains("LootEntity:no path param", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void APooledLootStartsAfresh()
    {
        var loot = Loot(8905, Flying, Homing, Vector3.Zero);
        w.Step(2);
        // Uninit comes after two steps, so the loot has had time to gather progress that must be
        // cleared before the object serves again.
        loot.Uninit();
        Assert.Equal(0, loot.traceEid);
        Assert.False(loot.isTracing);
        Assert.False(loot.triggerFinish);
        Assert.Equal(0f, loot.timeProgress);
        Assert.Null(loot.entityData);
    }
}
