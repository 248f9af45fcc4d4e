/*
 * Runs the effect component on a driven entity that also has a model and an animation component,
 * with assets from the in-memory loader. Each test adds effects from small JSON rows, then moves
 * time on with Run and checks which effects play, pause, hide or go. Removal takes two stages: an
 * effect is first marked as destroyed, and the next entity loop takes it off the list and gives
 * its object back.
 */
using Kelvarn.Client.Tests.Config.Records;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Effect;
using Kelvarn.Engine;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class EffectComponentTests : IDisposable
{
    private const string Body = "Model/Player/warrior.glb";
    private const string Motions = "Model/Player/warrior_motion.glb";
    private const string Fx = "Effects/fx_spark.prefab";

    private readonly ComponentWorld w = new(withTables: true);
    private readonly KvModel mModel = new();
    private readonly KvAnimation mAnimation = new();
    private readonly KvEffect mEffect = new();
    private readonly ComponentDriver mEntity;

    /// <summary>
    /// The order matters: templates must be in the loader before anything asks for them, the model
    /// comes before its motions, and each load gets a host step before the next stage uses it. The
    /// model is shown last.
    /// </summary>
    public EffectComponentTests()
    {
        w.Loader.Add(Body, ComponentWorld.Model("warrior"));
        var motions = new GameObject("warrior_motion");
        var player = motions.AddComponent<EngineAnimation>();
        foreach (var (name, length) in new[] { ("stand", 2f), ("run", 1f) })
        {
            player.AddClip(new AnimationClip(name) { Length = length, WrapMode = ClipWrapMode.Loop }, name);
        }
        w.Loader.Add(Motions, motions);
        var fx = new GameObject("fx_spark");
        fx.AddComponent<ParticleSystem>();
        w.Loader.Add(Fx, fx);
        mEntity = new ComponentDriver(7, mModel, mAnimation, mEffect);
        mEntity.Init();
        mModel.ChangeModelByPath(Body, false);
        w.Host.Step();
        mAnimation.UpdateMotionData(Motions, true);
        w.Host.Step();
        mModel.SetVisible(true);
    }

    public void Dispose()
    {
        mEntity.Uninit();
        w.Dispose();
    }

    /// <summary>
    /// Adds the spark effect with the given row as its settings. An empty row gives the default
    /// tag, and with useCache off each call makes a new instance.
    /// </summary>
    private BaseEffect Add(string row = "{}", bool useCache = false)
    {
        var effect = mEffect.AddEffect(Fx, Flx.Map(row), useCache, false, false);
        Assert.NotNull(effect);
        return effect!;
    }

    /// <summary>
    /// Plays whole frames in the order host, Loop, LateLoop. One frame is 1/8 s, so four frames are
    /// half a second.
    /// </summary>
    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step();
            mEntity.Loop();
            mEntity.LateLoop();
        }
    }

    /// <summary>
    /// Reads the particle system itself, so a test can tell the effect's status from what is really
    /// emitted. The effect must still have its transform.
    /// </summary>
    private static bool Emits(BaseEffect effect) => effect.transform!.GameObject.GetComponent<ParticleSystem>()!.IsEmitting;

    [Fact]
    public void IdsCountUpFromTwoToTheThirtyFirstAndAreNotReusedAfterRemoval()
    {
        var ids = new[] { Add("{\"effectId\":1}"), Add("{\"effectId\":2}"), Add("{\"effectId\":3}") }.Select(e => e.id).ToArray();
        // The first id is 2 to the power 31, and the effectId in the row plays no part in it.
        // Emptying the list does not turn the counter back.
        Assert.Equal(new[] { 2147483648L, 2147483649L, 2147483650L }, ids);

        mEffect.RemoveAll();
        Assert.Empty(mEffect.effects);
        Assert.Equal(2147483651L, Add().id);
    }

    /// <summary>
    /// The rows show the precedence when several flags are set: break removal wins over end
    /// removal, which wins over move play.
    /// </summary>
    [Theory]
    [InlineData("{}", EffectType.DEFAULT)]
    [InlineData("{\"isMotionBreakRemove\":true,\"isMotionEndBreak\":true,\"isMovePlay\":true}", EffectType.MOTION_BREAK_REMOVE)]
    [InlineData("{\"isMotionEndBreak\":true,\"isMovePlay\":true}", EffectType.MOTION_END_REMOVE)]
    [InlineData("{\"isMovePlay\":true}", EffectType.MOVE_PLAY)]
    public void TheRowChoosesTheTag(string row, EffectType tag) => Assert.Equal(tag, Add(row).GetTag());

    [Fact]
    public void ACachedAddOfTheSameIdAndTagReplaysTheSameInstanceWithTheRowsNewSettings()
    {
        var first = Add("{\"effectId\":40,\"isBillboard\":false,\"bindRoleType\":1}", useCache: true);
        Run(1);
        // Paused first, so that IsPlaying below proves that the cached add started the effect
        // again.
        first.Pause();

        var again = Add("{\"effectId\":40,\"isBillboard\":true,\"bindRoleType\":3}", useCache: true);
        Assert.Same(first, again);
        Assert.True(again.IsPlaying());
        Assert.True(again.isBillboard);
        Assert.Equal(EffectBindRoleType.Pos, again.bindRoleType);
        // Another tag or no cache makes a new instance.
        Assert.NotSame(first, Add("{\"effectId\":40,\"isMovePlay\":true}", useCache: true));
        Assert.NotSame(first, Add("{\"effectId\":40}"));
        // The three are the first instance, the one with the move tag and the uncached one; the
        // cached replay added nothing.
        Assert.Equal(3, mEffect.effects.Count);
    }

    [Fact]
    public void AMovePlayEffectRunsOnlyWhileTheEntityMoves()
    {
        // The entity is standing still when the effect is added, so it goes into the paused state.
        var effect = Add("{\"isMovePlay\":true}");
        var plain = Add();
        Run(1);
        Assert.Equal(BaseEffect.Status.Paused, effect.GetStatus());
        Assert.False(Emits(effect));

        mEffect.MoveStateChange(true);
        Assert.Equal(BaseEffect.Status.Playing, effect.GetStatus());
        Assert.True(Emits(effect));

        mEffect.MoveStateChange(false);
        Run(4);
        Assert.Equal(BaseEffect.Status.Paused, effect.GetStatus());
        Assert.False(Emits(effect));
        Assert.Equal(BaseEffect.Status.Playing, plain.GetStatus());
    }

    [Fact]
    public void AMotionEndEffectGoesWhenItsMotionEndsAndABreakEffectWhenTheMotionIsCut()
    {
        // Played once, not looped, because an end-of-motion effect needs the motion to come to an
        // end.
        mAnimation.PlayMotion("run", false, 1);
        var endFx = Add("{\"isMotionEndBreak\":true}");
        var breakFx = Add("{\"isMotionBreakRemove\":true}");
        var plain = Add();
        // Half of the one-second motion has passed, so all three effects must still be there.
        Run(4);
        Assert.Equal(3, mEffect.effects.Count);

        // The one-second run ends on the eighth or ninth loop of 1/8 s; the next loop retires the effect.
        Run(6);
        Assert.DoesNotContain(endFx, mEffect.effects);
        Assert.Contains(breakFx, mEffect.effects);

        // The break effect outlived the end of run; it goes only now, when another motion starts.
        // The plain effect is tied to neither event.
        mAnimation.PlayMotion("stand", true, 1);
        Run(1);
        Assert.DoesNotContain(breakFx, mEffect.effects);
        Assert.Equal(new[] { plain }, mEffect.effects);
    }

    [Fact]
    public void ARemovedEffectStaysListedUntilTheNextLoopRetiresIt()
    {
        var a = Add();
        var b = Add();
        Run(1);
        var go = a.transform!.GameObject;

        // Remove only marks and hides the effect. The list keeps its order and content until the
        // loop, so both are still found in it.
        mEffect.Remove(a.id);
        Assert.Equal(new[] { a, b }, mEffect.effects);
        Assert.True(a.IsDestory());
        Assert.False(go.ActiveSelf && a.isActive);

        Run(1);
        Assert.Equal(new[] { b }, mEffect.effects);
        // Its object went back to the scene's pool.
        Assert.Null(a.transform);
    }

    [Fact]
    public void HidingTheEntityHidesItsEffectsAndShowingBringsBackThePlayingOnes()
    {
        var playing = Add();
        var paused = Add("{\"isMovePlay\":true}");
        Run(1);

        // The flag is picked up by the entity's next loop, hence the Run after each change.
        mEntity.inHide = true;
        Run(1);
        Assert.All(new[] { playing, paused }, e => Assert.True(e.mInHide));
        Assert.False(playing.isActive);

        // An effect made while hidden starts hidden and does not play.
        var late = Add();
        Assert.True(late.mInHide);
        Assert.False(late.IsPlaying());

        mEntity.inHide = false;
        Run(1);
        Assert.True(playing.isActive);
        Assert.False(playing.mInHide);
        // Showing the entity does not start a move effect, since the entity is still not moving.
        Assert.Equal(BaseEffect.Status.Paused, paused.GetStatus());
    }

    [Fact]
    public void AHitEffectIsStoppedOnceByTheHitCheck()
    {
        var hit = Add();
        // The check finds hit effects by this tag id, not by the tag that comes from the row.
        hit.SetTagID(KvEffect.BEHIT_TAG);
        Run(1);
        Assert.True(mEffect.CheckBehitEffect());
        Assert.True(hit.IsDestory());
        // No loop has run in between, so an effect that is already marked must not count as a hit
        // a second time.
        Assert.False(mEffect.CheckBehitEffect());
    }

    /// <summary>
    /// The flags say which effect survives. Only the first has the move tag, and only the second
    /// has tag id 12 and scene tag 3, so each removal can reach one effect at most; NULL reaches
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("tag", false, true)]
    [InlineData("tagId", true, false)]
    [InlineData("scene", true, false)]
    [InlineData("null", false, false)]
    public void GroupRemovalsStopOnlyTheirEffects(string how, bool keepsMoveFx, bool keepsTagged)
    {
        var moveFx = Add("{\"effectId\":5,\"isMovePlay\":true}");
        var tagged = Add("{\"effectId\":6}");
        tagged.SetTagID(12);
        tagged.SetSceneEffectTagID(3);
        switch (how)
        {
            case "tag": mEffect.RemoveTagList(EffectType.MOVE_PLAY); break;
            case "tagId": mEffect.RemoveByTagID(12); break;
            // A scene removal needs both the effect id and the scene tag to match. The second call
            // names id 5, but that effect was never given scene tag 3, so it stays.
            case "scene": mEffect.RemoveSceneEffect(6, 3); mEffect.RemoveSceneEffect(5, 3); break;
            case "null": mEffect.Remove(EffectType.NULL); break;
        }
        // Read without a loop in between, because the destroyed mark is set by the removal call
        // itself.
        Assert.Equal((!keepsMoveFx, !keepsTagged), (moveFx.IsDestory(), tagged.IsDestory()));
    }

    [Fact]
    public void EffectsTakeTheModelsLayerAndShowEffectMovesThemAll()
    {
        mModel.UpdateLayer(9);
        var effect = Add();
        Run(1);
        Assert.Equal(9, effect.transform!.GameObject.Layer);

        // Here the layer changes within the call, with no frame in between.
        mEffect.ShowEffect(12);
        Assert.Equal(12, effect.transform!.GameObject.Layer);
    }

    [Fact]
    public void UninitialisingTheEntityRemovesEveryEffect()
    {
        var effect = Add();
        Run(1);
        // Unlike a single removal, this empties the list at once, without waiting for a loop.
        mEntity.Uninit();
        Assert.Empty(mEffect.effects);
        Assert.Null(effect.transform);
        // Initialised again because Dispose calls Uninit once more.
        mEntity.Init();
    }
}
