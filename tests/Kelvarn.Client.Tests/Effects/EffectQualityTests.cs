/*
 * Checks which inner groups of an effect are active for a given quality level, for an effect
 * flagged as highest quality, and for use in the UI. Grouped builds an object with one part per
 * group, and Loaded hands it to the pool and starts a BaseEffect that picks it up. The tests then
 * change the quality through PerformManager or call CommonHelper, and compare the parts' own
 * active flags in the order ui, mid, high.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Effects;

/// <summary>A world effect on its real model, with inner detail groups switched by the quality level and by UI use.</summary>
[Collection("Engine")]
public class EffectQualityTests
{
    /// <summary>
    /// The three arrays run in parallel: each group type takes as many of the next objects as its
    /// count says, here one apiece. The parts come back as out values so that tests can read their
    /// flags directly.
    /// </summary>
    private static GameObject Grouped(out GameObject ui, out GameObject mid, out GameObject high)
    {
        var root = new GameObject("skill");
        GameObject Part(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            return go;
        }
        ui = Part("ui");
        mid = Part("mid");
        high = Part("high");
        var group = root.AddComponent<KvEffectInnerGroup>();
        group.m_groupTypes = [KvEffectInnerGroupType.UI, KvEffectInnerGroupType.SceneMid, KvEffectInnerGroupType.SceneHigh];
        group.m_groupCounts = [1, 1, 1];
        group.m_groupObjects = [ui, mid, high];
        return root;
    }

    private static BaseEffect Loaded(HandedObjects pool, GameObject go, bool isHighestQuality = false)
    {
        // The object has to be handed over before Init, because Init takes it at once: the
        // transform is compared without any engine step in between.
        pool.Hand("Effects/skill.prefab", go);
        var effect = new BaseEffect("Effects/skill.prefab", false, false, EffectType.DEFAULT, 7, false, 0, isHighestQuality);
        effect.Init();
        Assert.Same(go.Transform, effect.transform);
        return effect;
    }

    /// <summary>
    /// The levels add up: Low shows neither scene part, Mid shows mid, High shows mid and high. The
    /// UI part stays off throughout, and the effect counts as playing even with all parts hidden.
    /// Changes reach a live effect directly from SetQuality, without a loop.
    /// </summary>
    [Fact]
    public void Changing_the_quality_shows_and_hides_the_detail_groups()
    {
        using var world = new AppWorld();
        using var pool = new HandedObjects();
        var perform = PerformManager.Instance;
        GlobalContext.performManager = perform;
        perform.SetQuality((int)QualityType.Low);
        var effect = Loaded(pool, Grouped(out var ui, out var mid, out var high));
        Assert.Equal(new[] { false, false, false }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });
        Assert.True(effect.IsPlaying());

        perform.SetQuality((int)QualityType.High);
        Assert.Equal(new[] { false, true, true }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });

        perform.SetQuality((int)QualityType.Mid);
        Assert.Equal(new[] { false, true, false }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });

        perform.SetQuality((int)QualityType.Low);
        Assert.Equal(new[] { false, false, false }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });

        // Once gone, the effect no longer switches the object it gave back.
        effect.Uninit();
        // The last level was Low, so high is off at this point; an effect still listening would
        // switch it on.
        perform.SetQuality((int)QualityType.High);
        Assert.False(high.ActiveSelf);
    }

    /// <summary>
    /// The quality is Low before the effect loads, so the active scene parts come from the flag
    /// alone. The flag does not bring in the UI part.
    /// </summary>
    [Fact]
    public void A_highest_quality_effect_shows_its_high_detail_at_low_quality()
    {
        using var world = new AppWorld();
        using var pool = new HandedObjects();
        var perform = PerformManager.Instance;
        GlobalContext.performManager = perform;
        perform.SetQuality((int)QualityType.Low);
        Loaded(pool, Grouped(out var ui, out var mid, out var high), isHighestQuality: true);
        Assert.Equal(new[] { false, true, true }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });
    }

    /// <summary>
    /// Both scene parts are expected on in either case; only the UI part follows the argument.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_shown_in_the_UI_shows_its_scene_groups_and_its_UI_group_as_asked(bool showUi)
    {
        using var world = new AppWorld();
        using var pool = new HandedObjects();
        var effect = Loaded(pool, Grouped(out var ui, out var mid, out var high));
        CommonHelper.UpdateEffectInnerGroupActiveInUI(effect.transform!.GameObject, showUi);
        Assert.Equal(new[] { showUi, true, true }, new[] { ui.ActiveSelf, mid.ActiveSelf, high.ActiveSelf });
    }
}
